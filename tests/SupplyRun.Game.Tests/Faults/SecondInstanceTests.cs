/*
 * Holds the lock of a fresh temporary data folder in the test process, then launches the built
 * game as a child process on that same folder. The child's exit code, its combined output and the
 * folder's contents are the evidence, so the lock is taken before the launch and kept until the
 * child has exited.
 */
using System.Diagnostics;
using SupplyRun.Engine.Storage;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>A second game on a data folder already in use says so and ends before it touches anything.</summary>
public sealed class SecondInstanceTests
{
    [Fact]
    public async Task A_second_game_on_a_folder_in_use_exits_non_zero_with_one_clear_line_and_writes_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-second-" + Guid.NewGuid().ToString("N"));
        using var running = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(running);
        try
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!)
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "SupplyRun.dll"), "--DataDir", folder, "--frames", "1" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var second = Process.Start(start)!;
            // Both pipes are drained while the child runs, because a full pipe would block it and
            // the wait would run into the deadline.
            var output = second.StandardOutput.ReadToEndAsync();
            var errors = second.StandardError.ReadToEndAsync();
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await second.WaitForExitAsync(deadline.Token);

            Assert.Equal(3, second.ExitCode);
            var said = (await output + await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(said);
            Assert.Contains($"Supply Run is already running with the data folder {folder}", line, StringComparison.Ordinal);
            Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
        finally
        {
            // The lock goes first, as its file lies in the folder about to be deleted.
            running.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
