using SupplyRun.Engine.Device;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// One frame of the engine, shared by every host:
/// main-thread work → pending first ticks → physics ticks (fixed step, capped catch-up) → pointer events
/// (button clicks) → frame ticks → coroutines → late ticks → destructions → a requested scene load →
/// end-of-frame saving → drawing (a draw list is built only when there is a renderer).
/// </summary>
public sealed class FrameLoop
{
    /// <summary>At most this many physics ticks run in one frame, so a long frame cannot snowball.</summary>
    public const int MaxPhysicsTicksPerFrame = 5;

    private readonly DrawListBuilder drawListBuilder = new();
    private DrawList? drawList;
    private float physicsAccumulator;
    private bool quitSent;

    public FrameLoop(IRenderer? renderer = null, IInputSource? input = null)
    {
        Renderer = renderer;
        InputSource = input;
    }

    public IRenderer? Renderer { get; set; }

    public IInputSource? InputSource { get; set; }

    /// <summary>True once the quit notices have gone out; the host then stops.</summary>
    public bool HasQuit => quitSent;

    /// <summary>Runs after the frame's own work and before drawing (storage flush, audio mixing).</summary>
    public event Action? EndOfFrame;

    /// <summary>Raised once, after the quit notices, so that services can save for the last time.</summary>
    public event Action? Quitting;

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (quitSent)
        {
            return;
        }

        Time.BeginFrame(realDeltaSeconds);
        Input.Input.BeginFrame(InputSource);
        MainThread.Drain();
        Lifecycle.RunPendingStarts();
        RunPhysicsTicks();
        EventSystem.Process();
        Lifecycle.RunUpdates();
        CoroutineScheduler.ResumeAll();
        Lifecycle.RunLateUpdates();
        Lifecycle.ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        KeyValueStore.FlushIfChanged();
        EndOfFrame?.Invoke();
        if (Application.quitRequested)
        {
            SendQuit();
            return;
        }

        if (Renderer != null)
        {
            drawList ??= new DrawList();
            drawListBuilder.Build(drawList);
            Renderer.Render(drawList);
        }
    }

    private void RunPhysicsTicks()
    {
        physicsAccumulator += Time.unscaledDeltaTime * Time.timeScale;
        var step = Time.fixedDeltaTime;
        var ticks = 0;
        while (physicsAccumulator >= step && ticks < MaxPhysicsTicksPerFrame)
        {
            Time.inFixedTimeStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                PhysicsWorld.Step(step);
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }

            physicsAccumulator -= step;
            ticks++;
        }

        if (ticks == MaxPhysicsTicksPerFrame && physicsAccumulator > step)
        {
            physicsAccumulator = step;
        }
    }

    /// <summary>The platform's pause notice (focus lost, minimised) or its resume notice.</summary>
    public void NotifyPause(bool paused)
    {
        Application.isFocused = !paused;
        Lifecycle.BroadcastPause(paused);
    }

    /// <summary>Sends the quit notices once (window closed, Ctrl+C, <see cref="Application.Quit"/>).</summary>
    public void SendQuit()
    {
        if (quitSent)
        {
            return;
        }

        quitSent = true;
        Lifecycle.BroadcastQuit();
        QuitWork.Run();
        Quitting?.Invoke();

        // What the quit notices saved is on disk before the host stops.
        KeyValueStore.Save();
    }
}
