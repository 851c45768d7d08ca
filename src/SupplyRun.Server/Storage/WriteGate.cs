using System.Collections.Concurrent;

namespace SupplyRun.Server.Storage;

/// <summary>
/// The turn to write to one database file, among this process's connections to it: the intake mover, the
/// checkpoints that wait for the writer, the size bound and the dashboard's fold each take it around their write
/// transaction. SQLite's own busy handler sleeps in growing steps while another connection holds the write lock,
/// so a writer that commits back to back leaves the others few chances and they wait far longer than its work
/// lasts; here turns go in the order asked, each waiting exactly as long as the work ahead of it. Connections of
/// other processes on the same file still meet SQLite's busy timeout.
/// </summary>
/// <remarks>
/// Nothing may wait, while holding the gate, for work that itself takes the gate (the mover's moves, above all).
/// </remarks>
internal sealed class WriteGate
{
    private static readonly ConcurrentDictionary<string, WriteGate> Gates = new(StringComparer.Ordinal);

    private readonly object _sync = new();
    private long _nextTicket;
    private long _serving;

    private WriteGate()
    {
    }

    /// <summary>The gate of the database file at <paramref name="databasePath"/>, the same for every spelling of its path.</summary>
    public static WriteGate For(string databasePath) => Gates.GetOrAdd(Path.GetFullPath(databasePath), static _ => new WriteGate());

    /// <summary>Waits for this caller's turn (after every caller that asked before it); disposing the result ends the turn.</summary>
    public Turn Enter()
    {
        lock (_sync)
        {
            var ticket = _nextTicket++;
            while (ticket != _serving)
            {
                Monitor.Wait(_sync);
            }
        }

        return new Turn(this);
    }

    private void Exit()
    {
        lock (_sync)
        {
            _serving++;
            Monitor.PulseAll(_sync);
        }
    }

    /// <summary>A turn at the gate, ended once by <see cref="Dispose"/>.</summary>
    public struct Turn : IDisposable
    {
        private WriteGate? _gate;

        internal Turn(WriteGate gate) => _gate = gate;

        public void Dispose()
        {
            _gate?.Exit();
            _gate = null;
        }
    }
}
