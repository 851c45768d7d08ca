/*
 * Launches the server executable in its own process for a benchmark and hands back the address it
 * listens on. StartAsync starts the process, watches its output for the line naming the address,
 * and builds a ServerChild only once that line has come. The caller owns the instance and ends the
 * process by disposing it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SupplyRun.Bench.Server;

/// <summary>The server executable as a child process on a free loopback port, with settings given through its environment.</summary>
internal sealed partial class ServerChild : IDisposable
{
    private readonly Process _process;
    private bool _disposed;

    private ServerChild(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public static async Task<ServerChild> StartAsync(IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SupplyRun.Server.dll"));
        foreach (var argument in new[] { "--port", "0", "--quiet", "--maxconnections", "4096" })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            // The child inherits this process's environment; a name given here replaces the
            // inherited value.
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } data && Listening().Match(data) is { Success: true } match)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value));
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (!string.IsNullOrEmpty(line.Data))
            {
                Console.Error.WriteLine("  server: " + line.Data);
            }
        };
        // Both pipes are drained for as long as the child lives, because a full pipe would block
        // its next write. The handlers are attached first, so the listening line can't slip by.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The address, an early exit and a 30 s limit race. Unless the address wins, the process
        // is ended here, since no ServerChild exists yet to own it.
        if (await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30))) != listening.Task)
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new InvalidOperationException("The server process did not start listening.");
        }

        return new ServerChild(process, await listening.Task);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_process.HasExited)
        {
            // SIGINT: the server answers what is in flight and commits what it accepted.
            Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            // After 20 s without an exit, the process and its children are killed, so Dispose
            // can't hang on a stuck server.
            if (!_process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex Listening();
}
