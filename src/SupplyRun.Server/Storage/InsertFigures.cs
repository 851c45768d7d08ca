using System.Diagnostics;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Running totals of this process's journal moves, for the benchmark to tell where the mover's time goes: rows and
/// transactions, and the time spent waiting for the write turn, in BEGIN (SQLite's write lock), inserting and
/// committing, in <see cref="Stopwatch"/> ticks. A few additions a transaction of thousands of rows.
/// </summary>
internal static class InsertFigures
{
    private static long _rows;
    private static long _transactions;
    private static long _turnTicks;
    private static long _beginTicks;
    private static long _insertTicks;
    private static long _commitTicks;

    public static long Rows => Volatile.Read(ref _rows);

    public static long Transactions => Volatile.Read(ref _transactions);

    public static TimeSpan Turn => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _turnTicks));

    public static TimeSpan Begin => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _beginTicks));

    public static TimeSpan Insert => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _insertTicks));

    public static TimeSpan Commit => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _commitTicks));

    /// <summary>Adds one committed transaction, given the timestamps that bound its steps.</summary>
    public static void Add(long rows, long asked, long turned, long begun, long inserted, long committed)
    {
        Interlocked.Add(ref _rows, rows);
        Interlocked.Increment(ref _transactions);
        Interlocked.Add(ref _turnTicks, turned - asked);
        Interlocked.Add(ref _beginTicks, begun - turned);
        Interlocked.Add(ref _insertTicks, inserted - begun);
        Interlocked.Add(ref _commitTicks, committed - inserted);
    }
}
