using System.Diagnostics;
using System.Text;

namespace SupplyRun.Server.Tests.Support;

/// <summary>
/// The standalone server in a child process (optionally under a lower file-descriptor limit), for
/// faults that would take the test process down with it. Killed on dispose if still running.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process process)
    {
        _process = process;
    }

    public Uri? BaseAddress { get; private set; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts the server with <paramref name="arguments"/>; with a descriptor limit it runs under a shell's ulimit.</summary>
    public static ServerProcess Start(int? descriptorLimit, params string[] arguments) => Start(descriptorLimit, null, arguments);

    /// <summary>Starts the server with <paramref name="arguments"/> and these variables added to its environment (settings kept off the command line).</summary>
    public static ServerProcess StartWith(IReadOnlyDictionary<string, string> environment, params string[] arguments) => Start(null, environment, arguments);

    private static ServerProcess Start(int? descriptorLimit, IReadOnlyDictionary<string, string>? environment, string[] arguments)
    {
        var dotnet = Environment.ProcessPath!;
        var server = Path.Combine(AppContext.BaseDirectory, "SupplyRun.Server.dll");
        var start = descriptorLimit is { } limit
            ? new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", $"ulimit -n {limit} && exec \"$0\" \"$@\"", dotnet, server } }
            : new ProcessStartInfo(dotnet) { ArgumentList = { server } };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var process = new Process { StartInfo = start };
        var running = new ServerProcess(process);
        process.OutputDataReceived += (_, line) => running.Append(line.Data);
        process.ErrorDataReceived += (_, line) => running.Append(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Waits (at most 20 s) for the line that says where the server listens.</summary>
    public async Task<Uri> WaitUntilListeningAsync()
    {
        const string marker = "listening on ";
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            var output = Output;
            var at = output.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0 && output.IndexOf('\n', at) is var end and > 0)
            {
                BaseAddress = new Uri(output[(at + marker.Length)..end].Trim());
                return BaseAddress;
            }

            await Task.Delay(50);
        }

        throw new InvalidOperationException("The server did not start: " + Output);
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the process to end; false if it is still running.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(deadline.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Asks the server to stop as a service manager would (SIGTERM takes the same path as Ctrl+C, and unlike
    /// SIGINT it is never ignored by a child of a background job).</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>Kills the process at once: no answers for the requests in flight, no clean-up.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.Append(line).Append('\n');
        }
    }
}
