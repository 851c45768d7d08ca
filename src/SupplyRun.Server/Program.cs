/*
 * Runs the standalone command with a token that SIGINT or SIGTERM cancels, and exits with the code
 * it returns.
 */
using System.Runtime.InteropServices;
using SupplyRun.Server.Cli;
using SupplyRun.Settings;

namespace SupplyRun.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default action, ending the process, so the command can stop
            // through its token.
            signal.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return await StandaloneCommand.RunAsync(args, SettingsSources.ProcessEnvironment(), Console.Out, Console.Error, stop.Token);
    }
}
