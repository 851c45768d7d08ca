using System.Diagnostics;
using System.Globalization;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>The real services server as a process of its own, so that a test can kill it outright (SIGKILL).</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process) => this.process = process;

    /// <summary>Starts the server on <paramref name="port"/> with the events database at <paramref name="databasePath"/> and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(int port, string databasePath)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "SupplyRun.Server.dll");
        Assert.True(File.Exists(server), "The services server was not built next to the tests: " + server);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { server, "--port", port.ToString(CultureInfo.InvariantCulture), "--db", databasePath, "--quiet" })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The services server did not start.");
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains("listening on", StringComparison.Ordinal) == true)
            {
                listening.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != listening.Task)
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            Assert.Fail($"The services server process did not start listening on port {port}.");
        }

        return new ServerProcess(process);
    }

    /// <summary>Kills the server at once, with no chance to answer or clean up.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
