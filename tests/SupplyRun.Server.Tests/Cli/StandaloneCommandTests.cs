/*
 * Runs the standalone command line end to end and checks its exit code together with the text it
 * writes. The tests that expect the command to finish by itself go through the RunAsync helper,
 * which captures both writers. The bind test starts a separate process instead, and the last test
 * calls StandaloneCommand directly so that it can cancel the token. Files a test needs live in a
 * temporary folder or belong to the server it started, and port 0 lets the system choose a free
 * port.
 */
using SupplyRun.Server.Cli;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Cli;

public sealed class StandaloneCommandTests
{
    [SkippableTheory]
    [OnEachStore]
    public async Task List_events_prints_the_stored_events_one_a_line_newest_last(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store);
        Assert.Equal(204, (await running.GetRawAsync(EventQuery.Target(EventQuery.Sample("SESSION_START")))).Status);
        Assert.Equal(204, (await running.GetRawAsync(EventQuery.Target(EventQuery.Sample("AD_FAILED_RV", "error message: no fill\u001b[2J")))).Status);
        // Listing starts only after the server has stopped, so the lines come from what reached
        // the store and not from a live server.
        await running.StopAsync();

        // A connection string is present only when the theory runs on Postgres; otherwise the same
        // listing reads the SQLite file the server wrote.
        var (code, output, errors) = running.PostgresConnection is { } postgres
            ? await RunAsync("--list-events", "--postgres", postgres)
            : await RunAsync("--list-events", "--db", running.DatabasePath);

        Assert.Equal(0, code);
        Assert.Equal("", errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two events and the closing summary make three lines. An event that spilled over onto a
        // second line would break this count.
        Assert.Equal(3, lines.Length);
        Assert.Contains("event=SESSION_START", lines[0], StringComparison.Ordinal);
        Assert.Contains("game_name=\"Sample Runner\"", lines[0], StringComparison.Ordinal);
        Assert.Contains("event=AD_FAILED_RV", lines[1], StringComparison.Ordinal);
        Assert.Contains("comment=\"error message: no fill\\u001B[2J\"", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("2 events (newest last)", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public async Task List_events_without_a_database_says_so_and_fails()
    {
        using var folder = new TempFolder();

        var (code, _, errors) = await RunAsync("--list-events", "--db", folder.File("none.db"));

        Assert.Equal(1, code);
        Assert.Contains("No events database at", errors, StringComparison.Ordinal);
        // Listing only reads: a mistyped path must not leave a new, empty database behind.
        Assert.False(File.Exists(folder.File("none.db")));
    }

    [Fact]
    public async Task A_broken_configuration_stops_the_standalone_server_with_a_non_zero_code_naming_the_file()
    {
        using var folder = new TempFolder();
        var config = folder.File("app.json");
        // Well-formed JSON whose one member is valid, so the refusal can only come from a required
        // member being absent.
        File.WriteAllText(config, "{\"show_inter_freq\": 2}");

        var (code, output, errors) = await RunAsync("--config", config, "--port", "0", "--db", folder.File("events.db"));

        Assert.NotEqual(0, code);
        Assert.DoesNotContain("listening", output, StringComparison.Ordinal);
        Assert.Contains($"Configuration file '{config}' is invalid: member 'monetization' is missing", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both addresses lie in ranges reserved for documentation, one IPv4 and one IPv6, so no
    /// ordinary machine owns them and the bind fails everywhere.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.7", "that address is not one of this machine's")]
    [InlineData("2001:db8::7", "that address is not one of this machine's")]
    public async Task A_bind_address_not_on_this_machine_ends_the_process_with_one_line_saying_why(string address, string why)
    {
        using var folder = new TempFolder();
        using var server = ServerProcess.Start(null, "--bind", address, "--port", "0", "--db", folder.File("events.db"));

        Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, server.ExitCode);
        // Exactly one non-empty line is allowed, so an unhandled exception with its stack trace
        // would fail here even if it held the right words.
        var line = Assert.Single(server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"Cannot listen on {address}:0: {why}", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standalone_server_runs_until_told_to_stop()
    {
        using var folder = new TempFolder();
        using var stop = new CancellationTokenSource();
        var output = new StringWriter();

        var running = StandaloneCommand.RunAsync(["--port", "0", "--db", folder.File("events.db")], new Dictionary<string, string?>(), output, new StringWriter(), stop.Token);
        while (!output.ToString().Contains("Press Ctrl+C", StringComparison.Ordinal))
        {
            // A server that ended early would never print the awaited text, so this check turns an
            // endless loop into a failure that shows the output so far.
            Assert.False(running.IsCompleted, output.ToString());
            await Task.Delay(10);
        }

        var address = new Uri(output.ToString().Split(' ', '\n').First(w => w.StartsWith("http://", StringComparison.Ordinal)));
        Assert.Equal(204, (await RawHttp.GetAsync(address, EventQuery.Target(EventQuery.Sample("SESSION_START")))).Status);
        await stop.CancelAsync();

        Assert.Equal(0, await running);
        // Line endings are normalised because StringWriter ends lines the way the platform does.
        Assert.EndsWith("Stopped.\n", output.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes a token that is never cancelled, so it suits only arguments that make the command end
    /// by itself; a server that started successfully would keep the test waiting.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await StandaloneCommand.RunAsync(args, new Dictionary<string, string?>(), output, errors, CancellationToken.None);
        return (code, output.ToString(), errors.ToString());
    }
}
