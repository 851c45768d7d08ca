using SupplyRun.Engine.Device;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Hosting;

/// <summary>
/// One frame of the engine, shared by every host:
/// main-thread work → pending first ticks → physics ticks (fixed step, capped catch-up) → pointer events
/// (button clicks) → frame ticks → coroutines → late ticks → destructions → a requested scene load →
/// end-of-frame saving → drawing (a draw list is built only when there is a renderer). While the host is
/// paused (<see cref="HostPause"/>) the frame runs and draws without game time, physics or game ticks.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>At most this many physics ticks run in one frame, so a long frame cannot snowball.</summary>
    public const int MaxPhysicsTicksPerFrame = 5;

    private readonly DrawListBuilder drawListBuilder = new();
    private DrawList? drawList;
    private float physicsAccumulator;
    private bool quitSent;

    private readonly EngineContext context;

    /// <summary>A loop over the current context (the host's, which it has just made current).</summary>
    public FrameLoop(IRenderer? renderer = null, IInputSource? input = null)
    {
        context = EngineContext.Current;
        Renderer = renderer;
        InputSource = input;
    }

    /// <summary>The engine state this loop runs.</summary>
    public EngineContext Context => context;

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

        // The host may be stepped from any thread or flow; its behaviours always see its own state.
        context.Enter();
        var paused = HostPause.isPaused;
        context.Time.BeginFrame(realDeltaSeconds, paused);
        Input.Input.BeginFrame(InputSource);
        context.MainThread.Drain();
        context.Lifecycle.RunPendingStarts();
        if (!paused)
        {
            RunPhysicsTicks();
        }

        EventSystem.Process();
        context.Lifecycle.RunUpdates(paused);
        context.Coroutines.ResumeAll(paused);
        context.Lifecycle.RunLateUpdates(paused);
        context.Lifecycle.ProcessDestroys();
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
        var time = context.Time;
        physicsAccumulator += time.unscaledDeltaTime * time.scale;
        var step = time.fixedDeltaTime;
        var ticks = 0;
        while (physicsAccumulator >= step && ticks < MaxPhysicsTicksPerFrame)
        {
            time.inFixedTimeStep = true;
            try
            {
                context.Lifecycle.RunFixedUpdates();
                context.Physics.Step(step);
            }
            finally
            {
                time.inFixedTimeStep = false;
            }

            physicsAccumulator -= step;
            ticks++;
        }

        if (ticks == MaxPhysicsTicksPerFrame && physicsAccumulator > step)
        {
            physicsAccumulator = step;
        }
    }

    /// <summary>The platform's pause notice (focus lost, minimised) or its resume notice: the game stands still while it lasts.</summary>
    public void NotifyPause(bool paused)
    {
        context.Enter();
        Application.isFocused = !paused;
        HostPause.Set(PauseReason.Focus, paused);
    }

    /// <summary>Pauses or resumes the game for <paramref name="reason"/>; see <see cref="HostPause"/>.</summary>
    public void Pause(PauseReason reason, bool paused)
    {
        context.Enter();
        HostPause.Set(reason, paused);
    }

    /// <summary>Sends the quit notices once (window closed, Ctrl+C, <see cref="Application.Quit()"/>).</summary>
    public void SendQuit()
    {
        if (quitSent)
        {
            return;
        }

        quitSent = true;
        context.Enter();
        context.Lifecycle.BroadcastQuit();
        QuitWork.Run(context);
        Quitting?.Invoke();

        // What the quit notices saved is on disk before the host stops.
        KeyValueStore.Save();
    }
}
