using System.Globalization;
using System.Runtime;

namespace SupplyRun.Bench.Simulation;

/// <summary>
/// Wall time, just-in-time compiling time and methods compiled on the calling thread, summed by phase: where
/// a fresh process's run goes (the compiler's share of each phase) and where a warmed one's does. Allocates
/// nothing per entry once its phases are named.
/// </summary>
internal sealed class PhaseLedger(IReadOnlyList<string> names)
{
    private readonly double[] wallMs = new double[names.Count];
    private readonly double[] jitMs = new double[names.Count];
    private readonly long[] methods = new long[names.Count];
    private readonly int[] counts = new int[names.Count];

    /// <summary>The calling thread's compiling time and methods compiled so far (both 0 in a native build).</summary>
    public static (double JitMs, long Methods) Compiler() =>
        (JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds, JitInfo.GetCompiledMethodCount(currentThread: true));

    public void Add(int phase, double elapsedMs, (double JitMs, long Methods) before)
    {
        var (jitAfter, methodsAfter) = Compiler();
        wallMs[phase] += elapsedMs;
        jitMs[phase] += jitAfter - before.JitMs;
        methods[phase] += methodsAfter - before.Methods;
        counts[phase]++;
    }

    public double TotalMs => wallMs.Sum();

    public double TotalJitMs => jitMs.Sum();

    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        for (var i = 0; i < names.Count; i++)
        {
            if (counts[i] == 0)
            {
                continue;
            }

            var each = counts[i] > 1 ? string.Create(c, $", {counts[i]} times, {wallMs[i] / counts[i] * 1e3:0.0} us each") : "";
            yield return string.Create(c, $"{names[i]}: {wallMs[i]:0.0} ms{each}; compiling {jitMs[i]:0.0} ms ({methods[i]} methods)");
        }
    }
}
