using System.Diagnostics;
using System.Globalization;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Storage;

namespace SupplyRun.Engine.Tests.Faults;

/// <summary>
/// A real process saving the store in a loop is killed (SIGKILL, no chance to clean up) at random moments;
/// every reopening must read, and every key must hold the values of one and the same generation, no older than
/// the last one the writer reported as saved.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    private const int Keys = 200;
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        _ = new HeadlessHost([]);
        folder.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task A_writer_killed_while_saving_leaves_a_readable_store_with_whole_generations(int seed)
    {
        var random = new Random(seed);
        var confirmed = 0;
        for (var round = 0; round < 8; round++)
        {
            var lastSaved = await RunAndKillAsync(TimeSpan.FromMilliseconds(random.Next(5, 120)));
            confirmed = Math.Max(confirmed, lastSaved);

            using var log = new LogCapture();
            _ = new HeadlessHost([]);
            KeyValueStore.Open(folder.Path);
            var generation = KeyValueStore.GetInt("generation");
            var where = $"seed {seed}, round {round}, generation {generation}, last reported saved {confirmed}";

            Assert.True(generation >= confirmed, "A reported save was lost: " + where);
            Assert.Empty(log.Errors);
            var text = generation.ToString(CultureInfo.InvariantCulture) + new string('x', 64);
            for (var i = 0; i < Keys; i++)
            {
                var key = i.ToString(CultureInfo.InvariantCulture);
                Assert.True(KeyValueStore.GetInt("int" + key) == generation, $"int{key} is from another generation: {where}");
                Assert.True(KeyValueStore.GetString("text" + key) == text, $"text{key} is from another generation: {where}");
            }

            // What this launch read is what the next writer starts from.
            confirmed = generation;
            _ = new HeadlessHost([]);
        }
    }

    /// <summary>Starts the writer, lets it save for a while after its first save, kills it; returns the last generation it reported saved.</summary>
    private async Task<int> RunAndKillAsync(TimeSpan after)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "SupplyRun.Faults.StoreWriter.dll");
        Assert.True(File.Exists(writer), "The store writer was not built next to the tests: " + writer);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(folder.Path);
        start.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The store writer did not start.");
        var lastSaved = 0;
        var firstSave = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } data && data.StartsWith("saved ", StringComparison.Ordinal))
            {
                Volatile.Write(ref lastSaved, int.Parse(data.AsSpan(6), CultureInfo.InvariantCulture));
                firstSave.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();

        var started = await Task.WhenAny(firstSave.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(started == firstSave.Task, "The store writer never saved: " + (process.HasExited ? await errors : "no answer"));
        await Task.Delay(after);

        // The last "saved" line read before the kill is a generation that was certainly on disk.
        var reported = Volatile.Read(ref lastSaved);
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        return reported;
    }
}
