using System.Runtime;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Tests.Hosting;

/// <summary>Compiling a type's code ahead: nothing of it runs, and its first calls then compile nothing.</summary>
public sealed class CodeWarmupTests
{
    [Fact]
    public async Task Prepared_code_runs_later_without_compiling_on_the_caller_and_preparing_it_runs_none_of_it()
    {
        Assert.True(CodeWarmup.IsUseful, "the tests run on the just-in-time compiler");

        await Task.Run(() => CodeWarmup.PrepareDeclared(typeof(WarmedLater)));
        Assert.Equal(0, WarmedLater.Observed.Runs);

        var compiledBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = new WarmedLater(3).Twice() + WarmedLater.Add(2, 5);
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore;

        Assert.Equal(13, result);
        Assert.Equal(0, compiled);
        Assert.Equal(2, WarmedLater.Observed.Runs);
    }

    // The type initializer and the constructor count their runs elsewhere, so that looking does not run them.
    internal sealed class WarmedLater
    {
        private readonly int value;

        static WarmedLater() => Observed.Runs++;

        public WarmedLater(int value)
        {
            Observed.Runs++;
            this.value = value;
        }

        public int Twice() => value * 2;

        public static int Add(int a, int b) => a + b;

        internal static class Observed
        {
            public static int Runs;
        }
    }
}
