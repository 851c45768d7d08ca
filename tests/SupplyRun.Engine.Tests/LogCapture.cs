/*
 * Subscribes to the log on construction and gathers every message with its level until disposed,
 * so a test should create it before the code whose messages it wants to check.
 */
using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(LogLevel level, string message)> lines = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);

    public IReadOnlyList<string> Notes => Lines(LogLevel.Debug);

    private List<string> Lines(LogLevel level)
    {
        lock (gate)
        {
            // The copy is made under the lock, so callers can enumerate it while messages still
            // arrive.
            return lines.Where(l => l.level == level).Select(l => l.message).ToList();
        }
    }

    private void OnMessage(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
