using System.Diagnostics;

namespace SupplyRun.Game.Tests.Window;

/// <summary>
/// The executable whose embedded server cannot start (its configuration file is broken): the window and the
/// loading screen are already up by then, and the game still ends at once with exit code 1 and the server's reason.
/// </summary>
[Collection(WindowAvailability.Collection)]
public sealed class ServerStartFailureTests
{
    [SkippableFact]
    public async Task A_server_that_cannot_start_ends_the_game_with_exit_code_1_and_its_reason()
    {
        WindowAvailability.RequireDisplay();
        using var app = new TempFolder();
        using var data = new TempFolder();

        // The executable beside a broken configuration file: its own assembly copied (the runtime finds the
        // application's folder through it), everything else linked from the build output.
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(entry);
            if (name == "SupplyRun.dll")
            {
                File.Copy(entry, Path.Combine(app.Path, name));
            }
            else if (name != "Config")
            {
                File.CreateSymbolicLink(Path.Combine(app.Path, name), entry);
            }
        }

        Directory.CreateDirectory(Path.Combine(app.Path, "Config"));
        await File.WriteAllTextAsync(Path.Combine(app.Path, "Config", "app.json"), "{ broken");
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            ArgumentList = { Path.Combine(app.Path, "SupplyRun.dll"), "--DataDir", data.Path, "--mute", "--seconds", "60" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await game.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("The game played on after its services server failed to start.");
        }

        Assert.Equal(1, game.ExitCode);
        var said = await errors;
        Assert.Contains($"The embedded services server could not start: Configuration file '{Path.Combine(app.Path, "Config", "app.json")}' is invalid", said, StringComparison.Ordinal);
        Assert.DoesNotContain("quit with exit code", said + await output, StringComparison.Ordinal);
    }
}
