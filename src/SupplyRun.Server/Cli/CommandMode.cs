namespace SupplyRun.Server.Cli;

internal enum CommandMode
{
    Serve,
    ListEvents,
    ListAttribution,
}
