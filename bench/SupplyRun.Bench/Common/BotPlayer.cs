using System.Numerics;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Bench.Common;

/// <summary>
/// Plays the game through the pointer, run after run: clicks the start control, steers by dragging towards the
/// nearest scrap ahead and away from zombies close ahead, and dismisses the end screen. Call
/// <see cref="BeforeFrame"/> before every frame. While driving it allocates nothing, so it does not blur the
/// frame loop's allocation figures.
/// </summary>
internal sealed class BotPlayer(SimulatedInput input)
{
    private const float DangerAhead = 7f;
    private const float DangerWidth = 1.3f;
    private const float ScrapAhead = 14f;
    private const float MaxStepPixels = 14f;

    private int clickFrames;
    private bool dragging;
    private GameObject? adClose;
    private GameObject? startButton;
    private GameObject? noThanks;
    private readonly List<Enemy?> enemies = [];

    public int RunsStarted { get; private set; }

    public int RunsEnded { get; private set; }

    public int AdsClosed { get; private set; }

    /// <summary>True on frames of a run in progress past its start boost.</summary>
    public bool Driving { get; private set; }

    /// <summary>Where the game was when the bot last looked (the frame after a click keeps the clicked one's).</summary>
    public BotPhase Phase { get; private set; }

    public void BeforeFrame()
    {
        Driving = false;
        if (clickFrames > 0)
        {
            // Release on the frame after the press: a click as a hand makes it.
            clickFrames--;
            input.SetButton(0, false);
            return;
        }

        if (MediationSdk.IsShowingFullscreenAd)
        {
            // An interstitial between runs: close it once its close control shows.
            Release();
            Phase = BotPhase.Interstitial;
            if (Find(ref adClose, MediationSdk.InterstitialCloseButtonName) is { } close)
            {
                Click(close);
                AdsClosed++;
            }

            return;
        }

        var gm = GameManager.gm;
        if (gm == null || SceneManager.GetActiveScene().buildIndex != 1)
        {
            Release();
            Phase = BotPhase.Loading;
            return;
        }

        if (!gm.gameStarted)
        {
            Phase = BotPhase.Menu;
            if (Find(ref startButton, "StartButton") is { } start && GameObject.Find("LoadingCanvas") == null)
            {
                Click(start);
                RunsStarted++;
            }

            return;
        }

        if (gm.player.gameOver)
        {
            Release();
            Phase = BotPhase.EndScreen;
            if (gm.endScreen.activeSelf && Find(ref noThanks, "NoThanksButton") is { } dismiss)
            {
                Click(dismiss);
                RunsEnded++;
            }

            return;
        }

        if (!gm.player.moving)
        {
            Release();
            Phase = BotPhase.Boost;
            return;
        }

        Driving = true;
        Phase = BotPhase.Driving;
        Steer(gm);
    }

    private void Steer(GameManager gm)
    {
        if (Camera.main is not { } camera)
        {
            return;
        }

        var truck = gm.player.transform.position;
        var targetX = Target(gm, truck);
        var delta = camera.WorldToScreenPoint(new Vector3(targetX, truck.Y, 0f)).X - camera.WorldToScreenPoint(truck).X;
        if (!dragging || input.MousePosition.X < 40f || input.MousePosition.X > Screen.width - 40f)
        {
            // (Re)grip in the middle of the road, clear of the HUD.
            if (dragging)
            {
                Release();
                return;
            }

            input.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
            input.SetButton(0, true);
            dragging = true;
            return;
        }

        input.MousePosition += new Vector2(Math.Clamp(delta, -MaxStepPixels, MaxStepPixels), 0f);
    }

    /// <summary>Away from the closest zombie in the truck's lane, else towards the nearest scrap ahead, else the middle.</summary>
    private float Target(GameManager gm, Vector3 truck)
    {
        var enemies = gm.enemyPool;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!enemy.activeInHierarchy || EnemyOf(i, enemy) is not { dead: false })
            {
                continue;
            }

            var p = enemy.transform.position;
            if (p.Y > truck.Y && p.Y - truck.Y < DangerAhead && MathF.Abs(p.X - truck.X) < DangerWidth)
            {
                return truck.X + (p.X > truck.X ? -2.5f : 2.5f);
            }
        }

        var items = gm.itemPool;
        var best = float.MaxValue;
        var bestX = 0f;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.activeInHierarchy)
            {
                continue;
            }

            var p = item.transform.position;
            var ahead = p.Y - truck.Y;
            if (ahead > 0f && ahead < ScrapAhead && ahead < best)
            {
                best = ahead;
                bestX = p.X;
            }
        }

        return best < float.MaxValue ? bestX : 0f;
    }

    /// <summary>The pooled zombie's <see cref="Enemy"/>, looked up once per pooled object rather than every frame.</summary>
    private Enemy? EnemyOf(int index, GameObject enemy)
    {
        while (enemies.Count <= index)
        {
            enemies.Add(null);
        }

        if (enemies[index] is not { IsDestroyed: false } known || known.gameObject != enemy)
        {
            enemies[index] = known = enemy.GetComponent<Enemy>();
        }

        return known;
    }

    /// <summary>
    /// <see cref="GameObject.Find"/>, but an object found before is answered without a search while it is still
    /// there: itself when active, nothing while hidden (each of these names belongs to one object at a time).
    /// </summary>
    private static GameObject? Find(ref GameObject? remembered, string name)
    {
        if (remembered is { IsDestroyed: false } known && known.name == name)
        {
            // The same control, hidden for now: the game switches its controls off and on rather than making
            // them again, so there is no other one to search the scene for.
            return known.activeInHierarchy ? known : null;
        }

        var found = GameObject.Find(name);
        if (found != null)
        {
            remembered = found;
        }

        return found;
    }

    private void Click(GameObject target)
    {
        dragging = false;
        if (target.rectTransform is { } rect)
        {
            var corners = new Vector3[4];
            rect.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2f;
            input.MousePosition = new Vector2(centre.X, centre.Y);
        }

        input.SetButton(0, true);
        clickFrames = 1;
    }

    private void Release()
    {
        dragging = false;
        input.SetButton(0, false);
    }
}

/// <summary>What the game shows, as the bot sees it.</summary>
internal enum BotPhase
{
    Loading,
    Menu,
    Boost,
    Driving,
    EndScreen,
    Interstitial,
}
