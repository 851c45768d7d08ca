/*
 * Turns the command line into one of three runs and an exit code: printing stored events, printing
 * stored attribution rows, or serving until told to stop. RunAsync picks the run from the
 * command's mode, and the two listings share StoredRowPrinter, differing in the table they hand
 * it. ServeAsync owns the server it starts: it keeps it open while waiting on the stop token and
 * disposes it before reporting that it has stopped.
 */
using SupplyRun.Server.Attribution;
using SupplyRun.Server.Events;
using SupplyRun.Server.Hosting;
using SupplyRun.Settings;

namespace SupplyRun.Server.Cli;

/// <summary>What the server executable does with its command line.</summary>
internal static class StandaloneCommand
{
    public const int UsageError = FrontDoor<object>.UsageError;
    public const int StartFailed = 1;

    /// <returns>The process exit code.</returns>
    public static async Task<int> RunAsync(
        IReadOnlyList<string> args,
        IReadOnlyDictionary<string, string?> environment,
        TextWriter output,
        TextWriter errors,
        CancellationToken stop)
    {
        var (exitCode, command) = ServerCommandLine.Open(args, environment, output, errors);
        // With no command to run, the exit code that came back is passed on, and a missing one
        // counts as a usage error.
        if (command == null)
        {
            return exitCode ?? UsageError;
        }

        switch (command.Mode)
        {
            case CommandMode.ListEvents:
                return await StoredRowPrinter.PrintAsync(command.Options, EventFields.Table, command.Limit, command.Name, output, errors);
            case CommandMode.ListAttribution:
                return await StoredRowPrinter.PrintAsync(command.Options, AttributionFields.Table, command.Limit, command.Name, output, errors);
            default:
                return await ServeAsync(command.Options, output, errors, stop);
        }
    }

    private static async Task<int> ServeAsync(ServerOptions options, TextWriter output, TextWriter errors, CancellationToken stop)
    {
        ServicesServer server;
        try
        {
            server = await ServicesServer.StartAsync(options, stop);
        }
        catch (ServerStartException e)
        {
            await errors.WriteLineAsync($"SupplyRun.Server: {e.Message}");
            return StartFailed;
        }
        catch (OperationCanceledException)
        {
            // A stop requested during start-up gives the same exit code as a failed start, but
            // writes no message.
            return StartFailed;
        }

        // Disposal completes at the end of this block, so "Stopped." is written after the server
        // has shut down.
        await using (server)
        {
            await output.WriteLineAsync($"SupplyRun services server listening on {server.BaseAddress}");
            await output.WriteLineAsync($"  configuration: {server.ConfigUrl} (from '{server.ConfigFilePath}')");
            await output.WriteLineAsync($"  events:        {server.EventsDatabasePath}");
            await output.WriteLineAsync($"  dashboard:     {server.DashboardUrl} (this machine only)");
            await output.WriteLineAsync("Press Ctrl+C to stop.");
            try
            {
                // This delay ends only by cancellation, so the catch below is the normal way out
                // and leads to exit code 0.
                await Task.Delay(Timeout.Infinite, stop);
            }
            catch (OperationCanceledException)
            {
                await output.WriteLineAsync("Stopping: answering the requests in flight and storing every accepted event.");
            }
        }

        await output.WriteLineAsync("Stopped.");
        return 0;
    }
}
