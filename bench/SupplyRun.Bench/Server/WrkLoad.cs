using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace SupplyRun.Bench.Server;

/// <summary>What one wrk run gave.</summary>
internal sealed record WrkResult(long Requests, long NotOk, long SocketErrors, double RequestsPerSecond, double P50, double P99)
{
    /// <summary>Managed bytes the benchmark's process (so the server under load) allocated during the run.</summary>
    public long AllocatedBytes { get; init; }

    /// <summary>CPU time the benchmark's process (so the server under load, user and kernel) used during the run.</summary>
    public TimeSpan Cpu { get; init; }

    public long Ok => Requests - NotOk;
}

/// <summary>
/// The load generator: wrk in its own process, so that it never shares the server's thread pool or
/// garbage collector. Each request carries a query unique across the run (a thread number and a counter
/// in the comment), as the game's events do.
/// </summary>
internal static partial class WrkLoad
{
    public static bool IsInstalled()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("wrk", "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            probe.WaitForExit();
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public static async Task<WrkResult> RunAsync(Uri baseAddress, string path, string run, int connections, int threads, double seconds, string folder, bool fixedTime = false)
    {
        var script = Path.Combine(folder, $"wrk-{run}.lua");
        await File.WriteAllTextAsync(script, Script(path, run, fixedTime));
        var start = new ProcessStartInfo("wrk")
        {
            ArgumentList =
            {
                "-t", Math.Min(threads, connections).ToString(CultureInfo.InvariantCulture),
                "-c", connections.ToString(CultureInfo.InvariantCulture),
                "-d", seconds.ToString("0.###", CultureInfo.InvariantCulture) + "s",
                "--latency", "-s", script, new Uri(baseAddress, "/").AbsoluteUri,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var wrk = Process.Start(start)!;
        var output = await wrk.StandardOutput.ReadToEndAsync();
        await wrk.WaitForExitAsync();
        if (wrk.ExitCode != 0)
        {
            throw new InvalidOperationException("wrk failed: " + output + await wrk.StandardError.ReadToEndAsync());
        }

        return Parse(output);
    }

    /// <summary>
    /// The request script: each request's comment unique across the run, and stamped with the time of the request
    /// to the millisecond (LuaJIT's FFI reads the clock), or with the fixed stamps when <paramref name="fixedTime"/>.
    /// </summary>
    private static string Script(string path, string run, bool fixedTime)
    {
        var stamps = fixedTime ? $"\"{SampleEvent.FixedUtc}\", \"{SampleEvent.FixedLocal}\"" : "stamp(), nil";
        return $$"""
        local ffi = require("ffi")
        ffi.cdef[[
        typedef struct { long tv_sec; long tv_usec; } bench_timeval;
        int gettimeofday(bench_timeval *tv, void *tz);
        ]]
        local tv = ffi.new("bench_timeval")
        local second, prefix = -1, ""
        local function stamp()
          ffi.C.gettimeofday(tv, nil)
          local s = tonumber(tv.tv_sec)
          if s ~= second then
            second = s
            prefix = os.date("!%Y-%m-%d%%20%H%%3A%M%%3A%S", s)
          end
          return prefix .. string.format(".%03d", math.floor(tonumber(tv.tv_usec) / 1000))
        end
        local next_thread = 0
        function setup(thread)
          thread:set("tid", next_thread)
          next_thread = next_thread + 1
        end
        local n = 0
        function request()
          n = n + 1
          local utc, localtime = {{stamps}}
          localtime = localtime or utc
          return wrk.format("GET", "{{path}}?{{SampleEvent.Before}}{{run}}-" .. tid .. "-" .. n
            .. "&created_at_utc=" .. utc .. "&created_at_local=" .. localtime .. "&created_at=" .. utc .. "{{SampleEvent.After}}")
        end
        """;
    }

    private static WrkResult Parse(string output)
    {
        var requests = long.Parse(Requests().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        var notOk = NotOk().Match(output) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var socketErrors = SocketErrors().Match(output) is { Success: true } s
            ? s.Groups.Values.Skip(1).Sum(g => long.Parse(g.Value, CultureInfo.InvariantCulture))
            : 0;
        var rate = double.Parse(Rate().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        return new WrkResult(requests, notOk, socketErrors, rate, Latency(output, "50%"), Latency(output, "99%"));
    }

    private static double Latency(string output, string percentile)
    {
        var match = Regex.Match(output, @"^\s+" + Regex.Escape(percentile) + @"\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        var value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        return match.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    }

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Requests();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex NotOk();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrors();

    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex Rate();
}
