/*
 * Passes two hand-completed tasks to StartupHeapTrim.After and checks, through the runtime's count
 * of full collections, that the returned task stays pending until both have ended and then
 * succeeds, even if one of them faulted.
 */
using SupplyRun.Composition;

namespace SupplyRun.Game.Tests.Services;

/// <summary>The one collection after the start's work: it waits for all of it, and a failed part does not stop it.</summary>
public sealed class StartupHeapTrimTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task It_collects_once_every_task_has_ended_however_it_ended(bool secondFails)
    {
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        // The count covers the whole process and only grows, so the test compares with a baseline
        // and not with a fixed number.
        var collections = GC.CollectionCount(GC.MaxGeneration);

        var trim = StartupHeapTrim.After(first.Task, second.Task);
        first.SetResult();
        await Task.Delay(50);
        Assert.False(trim.IsCompleted, "It collected before the last task ended.");

        if (secondFails)
        {
            second.SetException(new InvalidOperationException("the server could not start"));
        }
        else
        {
            second.SetResult();
        }

        await trim.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(trim.IsCompletedSuccessfully);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections, "No full collection was made.");
    }
}
