/*
 * Advances iterator-based sequences by calling MoveNext until a yielded value asks for a wait.
 * Start and Restart go through Enter, which lists the coroutine and steps it at once; from then on
 * ResumeAll polls its wait each frame and calls Step when the wait is over. Endings go through
 * Finish, which marks the handle done but leaves its entry in the running list until the sweep
 * closing ResumeAll. A nested sequence shares its parent's owner and, when it ends, steps the
 * parent directly rather than through the poll. The state has no locking, so calls must not
 * overlap across threads.
 */
using System.Collections;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Timing;

/// <summary>
/// Runs coroutines: each runs to its first wait when started, then resumes once per frame after the frame
/// ticks when its wait is over. A nested sequence runs as a child; its parent resumes the moment it ends.
/// Starting or stopping coroutines while they are being resumed is safe.
/// </summary>
internal sealed class CoroutineScheduler(Time.State time, Lifecycle lifecycle)
{
    /// <summary>
    /// New entries go at the end and finished ones stay until the sweep, so indexes hold still
    /// while ResumeAll walks the list.
    /// </summary>
    private readonly List<Coroutine> running = [];
    /// <summary>
    /// Set by Finish, so that frames in which nothing ended skip the sweep.
    /// </summary>
    private bool hasFinished;

    public Coroutine Start(Behaviour owner, IEnumerator routine) => Start(owner, routine, null);

    private Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? waiter)
    {
        var coroutine = new Coroutine(owner, routine, waiter);
        // The handle returned here is already done and in neither list, so a parent that yielded
        // the routine carries on at once instead of waiting forever.
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because \"{owner.gameObject.name}\" is inactive.");
            coroutine.isDone = true;
            return coroutine;
        }

        Enter(coroutine);
        return coroutine;
    }

    /// <summary>
    /// Runs a finished sequence again from its beginning under the same handle (its routine is reset), so a
    /// behaviour that repeats one sequence need not allocate a new one each time. Refused (false) while the
    /// handle still runs, waits for another, or has not yet been cleared from this frame's list.
    /// </summary>
    public bool Restart(Coroutine coroutine)
    {
        // Entering a handle that is still listed would put it in the running list twice. A nested
        // child is refused for good, because its waiter never changes.
        if (!coroutine.isDone || coroutine.listed || coroutine.waiter != null)
        {
            return false;
        }

        var owner = coroutine.owner;
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because \"{owner.gameObject.name}\" is inactive.");
            // True here means only that the handle was not refused: it stays done and nothing
            // runs.
            return true;
        }

        // Iterator methods written with yield throw NotSupportedException from Reset, so the
        // routine must be an enumerator that implements it. Resetting before the flags change
        // leaves the handle finished if it throws.
        coroutine.routine.Reset();
        coroutine.isDone = false;
        coroutine.waitKind = Coroutine.WaitKind.None;
        Enter(coroutine);
        return true;
    }

    /// <summary>
    /// Both lists are filled before the first step, because that step may already finish the
    /// coroutine or stop it through its owner.
    /// </summary>
    private void Enter(Coroutine coroutine)
    {
        running.Add(coroutine);
        coroutine.listed = true;
        coroutine.owner.coroutines.Add(coroutine);
        Step(coroutine);
    }

    public void Stop(Coroutine? coroutine)
    {
        if (coroutine == null || coroutine.isDone)
        {
            return;
        }

        // Only a nested child is stopped along with its parent; a handle that was merely yielded
        // has a different waiter, or none, and keeps running.
        if (coroutine.waitingOn is { } child && child.waiter == coroutine)
        {
            Stop(child);
        }

        Finish(coroutine, resumeWaiter: false);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        // Matches the enumerator instance, so a second call of the same iterator method finds
        // nothing. The copy is needed because Stop removes entries from the owner's list.
        foreach (var coroutine in owner.coroutines.ToArray())
        {
            if (coroutine.routine == routine)
            {
                Stop(coroutine);
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        // Backwards, without a copy: a stop removes its entry (and a nested child's), so the index is clamped.
        var list = owner.coroutines;
        for (var i = list.Count - 1; i >= 0; i = Math.Min(i - 1, list.Count - 1))
        {
            Stop(list[i]);
        }
    }

    /// <summary>Resumes every coroutine whose wait is over; called once per frame after the frame ticks.</summary>
    public void ResumeAll(bool paused = false)
    {
        var frame = time.frameCount;
        for (var i = 0; i < running.Count; i++)
        {
            var coroutine = running[i];
            // A coroutine that yielded in frame 10 is looked at again in frame 11 at the earliest.
            // This also holds back those started or stepped by another during this loop, which
            // reads Count afresh and so reaches new entries.
            if (coroutine.isDone || coroutine.yieldFrame >= frame || (paused && !coroutine.owner.runsWhilePaused))
            {
                continue;
            }

            var ready = coroutine.waitKind switch
            {
                Coroutine.WaitKind.Frame => true,
                Coroutine.WaitKind.ScaledTime => time.timeExact >= coroutine.resumeAt,
                Coroutine.WaitKind.RealTime => time.unscaledTimeExact >= coroutine.resumeAt,
                Coroutine.WaitKind.Condition => Check(coroutine),
                Coroutine.WaitKind.Routine => coroutine.waitingOn!.isDone && coroutine.waitingOn.waiter != coroutine,
                _ => false,
            };

            if (ready)
            {
                Step(coroutine);
            }
        }

        if (hasFinished)
        {
            RemoveFinished();
            hasFinished = false;
        }
    }

    /// <summary>
    /// Compacts in place and keeps the order: with A, B and C where B is done, C moves to index 1,
    /// kept ends at 2 and one trailing entry is cut. Clearing listed is what lets Restart accept
    /// the handle.
    /// </summary>
    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var coroutine = running[i];
            if (coroutine.isDone)
            {
                coroutine.listed = false;
            }
            else
            {
                running[kept++] = coroutine;
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    private bool Check(Coroutine coroutine)
    {
        try
        {
            return coroutine.condition!();
        }
        catch (Exception exception)
        {
            Log.Error($"Coroutine wait condition on \"{coroutine.owner.gameObject.name}\" failed: {exception}");
            // A failed condition ends the coroutine, and the false below keeps ResumeAll from
            // stepping it.
            Finish(coroutine, resumeWaiter: true);
            return false;
        }
    }

    private void Step(Coroutine coroutine)
    {
        // Loops only when the yielded routine is already done, so such a yield costs no frame. The
        // test also covers a coroutine stopped by its own wait condition.
        while (!coroutine.isDone)
        {
            bool moved;
            try
            {
                moved = coroutine.routine.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Error($"Coroutine on \"{coroutine.owner.gameObject.name}\" failed: {exception}");
                Finish(coroutine, resumeWaiter: true);
                if (lifecycle.RethrowExceptions)
                {
                    throw;
                }

                return;
            }

            if (coroutine.isDone)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!moved)
            {
                Finish(coroutine, resumeWaiter: true);
                return;
            }

            coroutine.yieldFrame = time.frameCount;
            // Must be cleared before a nested routine starts, since Finish compares it to decide
            // whether to step the parent.
            coroutine.waitingOn = null;
            coroutine.condition = null;
            switch (coroutine.routine.Current)
            {
                case WaitSeconds wait:
                    coroutine.waitKind = Coroutine.WaitKind.ScaledTime;
                    // At time 12.0 a wait of 0.5 ends in the first frame whose time is at least
                    // 12.5; a wait of zero still lasts until the next frame.
                    coroutine.resumeAt = time.timeExact + wait.seconds;
                    return;
                case WaitRealSeconds wait:
                    coroutine.waitKind = Coroutine.WaitKind.RealTime;
                    coroutine.resumeAt = time.unscaledTimeExact + wait.seconds;
                    return;
                case WaitUntil wait:
                    coroutine.waitKind = Coroutine.WaitKind.Condition;
                    coroutine.condition = wait.condition;
                    return;
                case IEnumerator nested:
                    var child = Start(coroutine.owner, nested, coroutine);
                    if (child.isDone)
                    {
                        continue;
                    }

                    coroutine.waitKind = Coroutine.WaitKind.Routine;
                    coroutine.waitingOn = child;
                    return;
                case Coroutine other:
                    if (other.isDone)
                    {
                        continue;
                    }

                    // The poll notices the end in the same frame if this coroutine comes later in
                    // the running list, otherwise in the next.
                    coroutine.waitKind = Coroutine.WaitKind.Routine;
                    coroutine.waitingOn = other;
                    return;
                case null or WaitFrame:
                    coroutine.waitKind = Coroutine.WaitKind.Frame;
                    return;
                default:
                    // A value the scheduler does not know (a bare number, say) is a mistake, not a one-frame wait.
                    var unknown = coroutine.routine.Current;
                    Log.Error(
                        $"Coroutine on \"{coroutine.owner.gameObject.name}\" yielded {unknown.GetType().Name} \"{unknown}\", "
                        + "which is not a wait; use Wait.Frame, Wait.Seconds(s), Wait.RealSeconds(s), Wait.Until(condition) or a nested routine.");
                    Finish(coroutine, resumeWaiter: true);
                    if (lifecycle.RethrowExceptions)
                    {
                        throw new InvalidOperationException($"Coroutine on \"{coroutine.owner.gameObject.name}\" yielded {unknown.GetType().Name} \"{unknown}\", which is not a wait.");
                    }

                    return;
            }
        }
    }

    private void Finish(Coroutine coroutine, bool resumeWaiter)
    {
        coroutine.isDone = true;
        hasFinished = true;
        coroutine.owner.coroutines.Remove(coroutine);
        // A child that ends during its very first step finds waitingOn still null, so the parent
        // is not stepped from here; its own loop in Step continues instead.
        if (resumeWaiter && coroutine.waiter is { isDone: false } waiter && waiter.waitingOn == coroutine)
        {
            Step(waiter);
        }
    }
}
