using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;
using S = SupplyRun.Server.Dashboard.Sqlite.SqliteDashboardSchema;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// Folds the events stored since the last fold into the summary tables, in bulk, so that the writer's
/// transactions carry no summary work of their own. <see cref="S.Folded"/> holds the id of the last event
/// folded, changed in the same transaction as the summaries, so every event is counted exactly once. SQLite
/// numbers rows in commit order under its single writer, so once an id is committed no smaller one can follow.
/// Everything the new events say is worked out first, without the write lock, into small temporary tables (one
/// row per session, player, player-day and daily count: see <see cref="SqliteFoldAggregates"/>); the lock is then
/// held only to merge those rows and move the mark, and taken in turn with this process's other writers to the
/// file (<see cref="WriteGate"/>), so that each waits only as long as the others' work. The mark is checked again
/// under the lock, so that another folder (another process on the same file) cannot count the same events twice:
/// the worked-out rows depend on the events alone, and are merged only onto summaries that count exactly the
/// events before them.
/// <paramref name="beforeLock"/>, when given, runs in each fold between working out and asking for the lock (a test
/// makes another folder fold there).
/// </summary>
internal sealed class SqliteSummaryFold(string databasePath, Action? beforeLock = null) : IDisposable
{
    /// <summary>Most events one transaction folds, so that the writer never waits long for the lock.</summary>
    public const long MaxRowsPerFold = 50_000;

    /// <summary>
    /// Most worked-out rows one transaction merges, whatever the events are (a flood of new sessions gives one row
    /// each); a fold that gives more is worked out again over fewer events.
    /// </summary>
    public const long MaxMergedRowsPerFold = 1_024;

    private readonly object _sync = new();
    private readonly WriteGate _gate = WriteGate.For(databasePath);
    private SqliteConnection? _connection;
    private bool _disposed;

    /// <summary>Events a fold takes; halved when their worked-out rows pass the bound, grown back when they are few.</summary>
    private long _span = MaxRowsPerFold;

    /// <summary>Folds every event stored so far; returns once the summaries count them all.</summary>
    public void CatchUp()
    {
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _connection ??= Open();
            while (FoldSome(connection))
            {
            }
        }
    }

    /// <summary>Folds every event stored so far and gives the id of the newest folded; 0 once stopped (nothing is settled then).</summary>
    public long FoldedThrough()
    {
        lock (_sync)
        {
            if (_disposed)
            {
                return 0;
            }

            CatchUp();
            return EventDatabase.Scalar(_connection!, $"SELECT through FROM {S.Folded}");
        }
    }

    public void Dispose()
    {
        lock (_sync)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }

    private SqliteConnection Open()
    {
        var connection = EventDatabase.OpenBackground(databasePath);
        // The summaries are worked out again from the events if a power cut takes the last folds (the mark goes back
        // with them), so a fold's commit need not wait for the disk under the lock; and the log's checkpoints are
        // WalCheckpointer's, not run on this thread after a commit.
        EventDatabase.Execute(connection, "PRAGMA synchronous = NORMAL;");
        EventDatabase.Execute(connection, "PRAGMA wal_autocheckpoint = 0;");
        foreach (var create in SqliteFoldAggregates.Create())
        {
            EventDatabase.Execute(connection, create);
        }

        return connection;
    }

    /// <summary>Folds the next events, at most <see cref="_span"/>; false when there were none.</summary>
    private bool FoldSome(SqliteConnection connection)
    {
        var from = EventDatabase.Scalar(connection, $"SELECT through FROM {S.Folded}");
        var newest = EventDatabase.Scalar(connection, "SELECT IFNULL(MAX(id), 0) FROM events");
        if (newest <= from)
        {
            return false;
        }

        // Worked out without the write lock: committed rows do not change (only the size bound removes them, never
        // unfolded ones; if it removed some of these, another folder folded them first and the mark says so below).
        var to = Math.Min(newest, from + _span);
        var merged = SqliteFoldAggregates.WorkOut(connection, from, to);
        while (merged.Total > MaxMergedRowsPerFold && to - from > 1)
        {
            _span = Math.Max(1, (to - from) / 2);
            to = from + _span;
            merged = SqliteFoldAggregates.WorkOut(connection, from, to);
        }

        if (merged.Total < MaxMergedRowsPerFold / 4 && to - from == _span)
        {
            _span = Math.Min(MaxRowsPerFold, _span * 2);
        }

        beforeLock?.Invoke();
        using (_gate.Enter())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            if (Scalar(connection, transaction, $"SELECT through FROM {S.Folded}") == from)
            {
                SqliteFoldAggregates.Merge(connection, transaction, merged);
                using var mark = connection.CreateCommand();
                mark.Transaction = transaction;
                mark.CommandText = $"UPDATE {S.Folded} SET through = $to";
                mark.Parameters.AddWithValue("$to", to);
                mark.ExecuteNonQuery();
                transaction.Commit();
            }
        }

        SqliteFoldAggregates.Clear(connection);
        return true;
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
