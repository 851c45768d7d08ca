using System.Diagnostics;

namespace SupplyRun.Server.Storage;

/// <summary>
/// Running totals of this process's journal moves and checkpoints, for the benchmark to tell where the mover's time
/// goes: rows and transactions; the time spent waiting for the write turn, in BEGIN (SQLite's write lock), inserting
/// and committing; the moves that took as much as a move may (the mover behind); the checkpoints that held the
/// writer out. A few additions a transaction of hundreds of rows.
/// </summary>
internal static class InsertFigures
{
    private static long _rows;
    private static long _transactions;
    private static long _turnTicks;
    private static long _beginTicks;
    private static long _insertTicks;
    private static long _commitTicks;
    private static long _fullMoves;
    private static long _fullMoveRows;
    private static long _heldOut;
    private static long _heldOutTicks;
    private static long _heldOutLogBytes;

    public static long Rows => Volatile.Read(ref _rows);

    public static long Transactions => Volatile.Read(ref _transactions);

    public static TimeSpan Turn => Elapsed(ref _turnTicks);

    public static TimeSpan Begin => Elapsed(ref _beginTicks);

    public static TimeSpan Insert => Elapsed(ref _insertTicks);

    public static TimeSpan Commit => Elapsed(ref _commitTicks);

    /// <summary>Moves that took as many writes as one move may, and their rows.</summary>
    public static (long Times, long Rows) FullMoves => (Volatile.Read(ref _fullMoves), Volatile.Read(ref _fullMoveRows));

    /// <summary>Checkpoints that held the writer out, for how long in all, and the log's bytes when each began, in all.</summary>
    public static (long Times, TimeSpan Length, long LogBytes) HeldOut => (Volatile.Read(ref _heldOut), Elapsed(ref _heldOutTicks), Volatile.Read(ref _heldOutLogBytes));

    /// <summary>Adds one committed transaction, given the timestamps that bound its steps.</summary>
    public static void AddTransaction(long rows, long asked, long turned, long begun, long inserted, long committed)
    {
        Interlocked.Add(ref _rows, rows);
        Interlocked.Increment(ref _transactions);
        Interlocked.Add(ref _turnTicks, turned - asked);
        Interlocked.Add(ref _beginTicks, begun - turned);
        Interlocked.Add(ref _insertTicks, inserted - begun);
        Interlocked.Add(ref _commitTicks, committed - inserted);
    }

    public static void AddFullMove(long rows)
    {
        Interlocked.Increment(ref _fullMoves);
        Interlocked.Add(ref _fullMoveRows, rows);
    }

    public static void AddHeldOut(long ticks, long logBytes)
    {
        Interlocked.Increment(ref _heldOut);
        Interlocked.Add(ref _heldOutTicks, ticks);
        Interlocked.Add(ref _heldOutLogBytes, logBytes);
    }

    private static TimeSpan Elapsed(ref long ticks) => Stopwatch.GetElapsedTime(0, Volatile.Read(ref ticks));
}
