using System.Runtime.CompilerServices;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Testing;

/// <summary>
/// The task of an async helper that makes a host (a scope that boots the game, say). Awaiting it makes that
/// host's engine context current in the awaiting test, as if the test had made the host itself: a context made
/// current inside an async method does not flow back to its caller.
/// </summary>
public readonly struct HostTask<T>(Task<T> task, Func<T, EngineContext> contextOf)
{
    public Awaiter GetAwaiter() => new(task.GetAwaiter(), contextOf);

    public readonly struct Awaiter(TaskAwaiter<T> inner, Func<T, EngineContext> contextOf) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => inner.IsCompleted;

        public void OnCompleted(Action continuation) => inner.OnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => inner.UnsafeOnCompleted(continuation);

        /// <summary>Runs in the awaiting method, so the context entered here stays current there.</summary>
        public T GetResult()
        {
#pragma warning disable RS0030 // This is an awaiter's own GetResult: the await calls it once the task has ended, so it never blocks.
            var result = inner.GetResult();
#pragma warning restore RS0030
            contextOf(result).Enter();
            return result;
        }
    }
}
