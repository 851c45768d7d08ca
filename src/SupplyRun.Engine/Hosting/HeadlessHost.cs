using SupplyRun.Engine.Audio;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// The engine without a window: every frame lasts exactly <see cref="FrameTime"/>, so runs are deterministic.
/// Used by tests, tools and benchmarks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// A host over its own engine context (<see cref="EngineContext.ForNewHost"/>), made current for the calling
    /// code. Several hosts can run side by side, each on its own thread.
    /// </summary>
    public HeadlessHost(IReadOnlyList<SceneDefinition> scenes, float frameTime = 1f / 60f)
    {
        Context = EngineContext.ForNewHost();
        FrameTime = frameTime;
        Input = new SimulatedInput();
        Loop = new FrameLoop(renderer: null, input: Input);
        Audio = new SilentAudioOutput();
        Loop.EndOfFrame += () => Audio.Update(Time.unscaledDeltaTime);
        Loop.Quitting += Audio.StopRecording;
        SceneManager.Configure(scenes);
    }

    /// <summary>The engine state of this host.</summary>
    public EngineContext Context { get; }

    public float FrameTime { get; set; }

    /// <summary>
    /// When true, each frame ends by waiting (in real time) until every HTTP request of this host has its reply
    /// queued, so a reply is seen on the frame after it was sent however fast the machine is, and a run with the
    /// same seed is the same run. Off by default: tests of late replies need the replies to come late.
    /// </summary>
    public bool LockstepNetwork { get; set; }

    /// <summary>Longest wait for one frame's requests under <see cref="LockstepNetwork"/>; past it the frame runs anyway.</summary>
    public TimeSpan LockstepTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public FrameLoop Loop { get; }

    public SimulatedInput Input { get; }

    /// <summary>The mix goes here, one frame's worth of samples per frame; it can record them to a WAV file.</summary>
    public SilentAudioOutput Audio { get; }

    public bool HasQuit => Loop.HasQuit;

    /// <summary>Builds the scene with this build index at once (normally 0).</summary>
    public void Boot(int buildIndex = 0)
    {
        Context.Enter();
        SceneManager.LoadSceneNow(buildIndex);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Loop.HasQuit; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames && !Loop.HasQuit; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    private void RunFrame()
    {
        AwaitNetwork();
        Loop.RunFrame(FrameTime);

        // Waiting right after the frame, too, lets whatever answers a request see the world as it was when the
        // request went out (a tool's simulated clock, say), not as it is after the driver's next step.
        AwaitNetwork();
    }

    private void AwaitNetwork()
    {
        if (LockstepNetwork && Volatile.Read(ref Context.HttpInFlight) > 0)
        {
            var context = Context;
            SpinWait.SpinUntil(() => Volatile.Read(ref context.HttpInFlight) == 0, LockstepTimeout);
        }
    }

    /// <summary>
    /// The host's pause entry point: the window going to the background (<see cref="PauseReason.Focus"/>, the
    /// default), an overlay, or a pause of its driver. The game stands still until the reason ends.
    /// </summary>
    public void Pause(bool paused, PauseReason reason = PauseReason.Focus)
    {
        if (reason == PauseReason.Focus)
        {
            Loop.NotifyPause(paused);
        }
        else
        {
            Loop.Pause(reason, paused);
        }
    }

    public void Quit() => Loop.SendQuit();

    /// <summary>Saves what the store holds and waits until it is on disk; the host runs no more frames after this.</summary>
    public void Dispose()
    {
        Context.Enter();
        KeyValueStore.Close();
    }
}
