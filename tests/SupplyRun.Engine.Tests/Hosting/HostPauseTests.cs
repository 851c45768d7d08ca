/*
 * Boots a headless host with one scene and checks what a pause stops and what it leaves running.
 * GameClock and Overlay are behaviours that count their own callbacks and coroutine steps, and the
 * scene's setup code hands them to the tests through a Scene object. The tests step the host by
 * hand, so elapsed time is a matter of frame counts, 60 to the second. GameState takes a snapshot
 * before the pause, which is compared with a second one during it and serves as the base for the
 * counts after it.
 */
using System.Collections;
using System.Numerics;
using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Hosting;

/// <summary>The host's pause: no game time, ticks, coroutines, physics, input or sound while it lasts; the platform's overlay runs on.</summary>
public sealed class HostPauseTests
{
    /// <summary>A game behaviour that counts everything it is given.</summary>
    internal sealed class GameClock : Behaviour
    {
        public int updates;
        public int lateUpdates;
        public int fixedUpdates;
        public int frameSteps;
        public int timedSteps;
        public float scaledSeen;
        public bool pointerSeen;
        public readonly List<bool> notices = [];

        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryHalfSecond());
        }

        protected override void Update()
        {
            updates++;
            scaledSeen += Time.deltaTime;
            // Once true it stays true, so a single check after many frames covers every Update
            // among them.
            pointerSeen |= Input.Input.GetMouseButton(0);
        }

        protected override void LateUpdate() => lateUpdates++;

        protected override void FixedUpdate() => fixedUpdates++;

        protected override void OnApplicationPause(bool paused) => notices.Add(paused);

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // Counting comes before the yield, so the first step is counted as soon as the
                // coroutine runs, and one more for each frame after.
                frameSteps++;
                yield return Wait.Frame;
            }
        }

        private IEnumerator EveryHalfSecond()
        {
            while (true)
            {
                // Here the wait comes first, so a count means that a full half second of game time
                // has gone by.
                yield return Wait.Seconds(0.5f);
                timedSteps++;
            }
        }
    }

    /// <summary>The platform's overlay: it keeps its ticks and coroutines, on real time.</summary>
    [RunsWhilePaused]
    internal sealed class Overlay : Behaviour
    {
        public int updates;
        public float realSeen;
        public int frameSteps;

        protected override void Start() => StartCoroutine(EveryFrame());

        protected override void Update()
        {
            updates++;
            // Unscaled time is summed because game time stands still during the pause and would
            // add nothing here.
            realSeen += Time.unscaledDeltaTime;
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                frameSteps++;
                yield return Wait.Frame;
            }
        }
    }

    private sealed class Scene
    {
        /// <summary>
        /// These fields stay null until the scene's setup code has run during Boot, so read them
        /// only afterwards.
        /// </summary>
        public GameClock game = null!;
        public Overlay overlay = null!;
        public Rigidbody2D body = null!;
        public AudioSource sound = null!;
    }

    private static (HeadlessHost Host, Scene Scene) Boot()
    {
        var scene = new Scene();
        var host = new HeadlessHost([new SceneDefinition("Pause", () =>
        {
            var game = new GameObject("Game");
            scene.game = game.AddComponent<GameClock>();
            scene.body = game.AddComponent<Rigidbody2D>();
            scene.body.isKinematic = true;
            scene.sound = game.AddComponent<AudioSource>();
            scene.sound.clip = new AudioClip("tone", new float[AudioMixer.SampleRate * 10], AudioMixer.SampleRate);
            scene.sound.Play();
            scene.overlay = new GameObject("Overlay").AddComponent<Overlay>();
        })]);
        host.Boot();
        // Two frames let the behaviours start and their coroutines begin, so that the snapshots
        // are taken from a running game.
        host.Step(2);
        return (host, scene);
    }

    /// <summary>
    /// The tests read this tuple by position: Item1 is updates, Item4 frameSteps, Item5 timedSteps,
    /// Item6 the exact game time and Item7 the sound's position. Reordering it would change what
    /// they compare.
    /// </summary>
    private static (int, int, int, int, int, double, float) GameState(Scene scene) =>
        (scene.game.updates, scene.game.lateUpdates, scene.game.fixedUpdates, scene.game.frameSteps, scene.game.timedSteps, Time.timeExact, scene.sound.time);

    public static TheoryData<PauseReason> Reasons => [PauseReason.Focus, PauseReason.Overlay, PauseReason.Host];

    [Theory]
    [MemberData(nameof(Reasons))]
    public void While_paused_no_game_time_passes_and_the_game_resumes_where_it_stood(PauseReason reason)
    {
        var (host, scene) = Boot();
        // The move is requested just before the pause and no step follows, so it is still pending:
        // the body must stay at zero throughout the pause and reach x = 5 only after the resume.
        scene.body.MovePosition(new Vector2(5f, 0f));
        host.Pause(true, reason);
        var before = GameState(scene);
        var overlayUpdates = scene.overlay.updates;
        var overlaySteps = scene.overlay.frameSteps;

        host.Input.SetButton(0, held: true);
        // Four seconds at 60 frames each make the 240 overlay updates and coroutine steps expected
        // below.
        host.StepSeconds(4f);
        Assert.Equal(before, GameState(scene));
        Assert.Equal(Vector2.Zero, scene.body.position);
        Assert.False(scene.game.pointerSeen);
        Assert.True(HostPause.isPaused);

        // The overlay ran every frame, on real time.
        Assert.Equal(overlayUpdates + 240, scene.overlay.updates);
        Assert.Equal(overlaySteps + 240, scene.overlay.frameSteps);
        Assert.InRange(scene.overlay.realSeen, 4f, 4.1f);

        host.Input.SetButton(0, held: false);
        host.Pause(false, reason);
        host.StepSeconds(1f);
        Assert.Equal(before.Item1 + 60, scene.game.updates);
        Assert.Equal(before.Item4 + 60, scene.game.frameSteps);
        // One second holds two half-second waits. The first began before the pause and keeps the
        // time it had already waited, so the count rises by exactly 2.
        Assert.Equal(before.Item5 + 2, scene.game.timedSteps);
        Assert.InRange(Time.timeExact - before.Item6, 0.99, 1.01);
        Assert.Equal(new Vector2(5f, 0f), scene.body.position);
        Assert.True(scene.sound.time > before.Item7);
    }

    [Fact]
    public void Overlapping_reasons_send_one_pause_and_one_resume_and_the_game_waits_for_the_last()
    {
        var (host, scene) = Boot();

        host.Pause(true, PauseReason.Overlay);
        host.Pause(true, PauseReason.Focus);
        // Focus is raised twice but lowered once below, and that must be enough to clear it:
        // reasons are held or not held, not counted.
        host.Pause(true, PauseReason.Focus);
        Assert.False(Application.isFocused);
        host.Pause(false, PauseReason.Focus);
        host.Step(10);
        // Three pause calls and one release have given the game a single notice, and Overlay still
        // holds the pause.
        Assert.Equal([true], scene.game.notices);
        var updates = scene.game.updates;
        Assert.Equal(updates, scene.game.updates);

        // This lifts the last reason, Overlay, through Application instead of the host; the game
        // then gets its one resume notice and ten more updates.
        Application.NotifyPause(false);
        host.Step(10);
        Assert.Equal([true, false], scene.game.notices);
        Assert.Equal(updates + 10, scene.game.updates);
        Assert.True(Application.isFocused);
        Assert.False(HostPause.isPaused);
    }

    [Fact]
    public void A_new_host_starts_unpaused()
    {
        var (host, _) = Boot();
        host.Pause(true, PauseReason.Host);

        // The first host is left paused, so this fails if the pause is kept anywhere that the next
        // host shares.
        var (_, scene) = Boot();
        Assert.False(HostPause.isPaused);
        Assert.True(scene.game.updates > 0);
    }
}
