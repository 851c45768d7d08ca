using System.Collections;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Timing;

/// <summary>The handle of a running sequence. Yield it from another coroutine to wait until it finishes.</summary>
public sealed class Coroutine
{
    internal enum WaitKind
    {
        None,
        Frame,
        ScaledTime,
        RealTime,
        Condition,
        Routine,
    }

    internal Coroutine(Behaviour owner, IEnumerator routine, Coroutine? waiter)
    {
        this.owner = owner;
        this.routine = routine;
        this.waiter = waiter;
    }

    internal readonly Behaviour owner;
    internal readonly IEnumerator routine;
    internal readonly Coroutine? waiter;
    internal WaitKind waitKind;
    internal int yieldFrame;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal Coroutine? waitingOn;

    /// <summary>Still held in the scheduler's running list (a finished one stays there until the frame's sweep).</summary>
    internal bool listed;

    /// <summary>True once the sequence has run to its end or been stopped.</summary>
    public bool isDone { get; internal set; }
}
