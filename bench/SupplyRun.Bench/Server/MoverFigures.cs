using System.Globalization;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Intake;

namespace SupplyRun.Bench.Server;

/// <summary>
/// What the SQLite store's intake mover did during a run: rows moved, its wall time split into waiting for the write
/// turn, taking SQLite's write lock, inserting and committing, its thread's own CPU time (from /proc, Linux only), the
/// checkpoints that held it out, and the moves it made of as many writes as a move takes.
/// </summary>
internal readonly record struct MoverFigures(long Rows, long Transactions, TimeSpan Turn, TimeSpan Begin, TimeSpan Insert, TimeSpan Commit, TimeSpan Cpu, TimeSpan Wall, long HeldOut, TimeSpan HeldOutLength, long HeldOutLogBytes, long FullMoves, long FullMoveRows)
{
    public static MoverFigures Now() => new(
        InsertFigures.Rows, InsertFigures.Transactions, InsertFigures.Turn, InsertFigures.Begin, InsertFigures.Insert, InsertFigures.Commit, MoverThreadsCpu(), TimeSpan.FromTicks(Environment.TickCount64 * TimeSpan.TicksPerMillisecond), InsertFigures.HeldOut.Times, InsertFigures.HeldOut.Length, InsertFigures.HeldOut.LogBytes, InsertFigures.FullMoves.Times, InsertFigures.FullMoves.Rows);

    public static MoverFigures Sum(IEnumerable<MoverFigures> runs) => runs.Aggregate(default(MoverFigures), (a, b) => new(
        a.Rows + b.Rows, a.Transactions + b.Transactions, a.Turn + b.Turn, a.Begin + b.Begin, a.Insert + b.Insert, a.Commit + b.Commit, a.Cpu + b.Cpu, a.Wall + b.Wall, a.HeldOut + b.HeldOut, a.HeldOutLength + b.HeldOutLength, a.HeldOutLogBytes + b.HeldOutLogBytes, a.FullMoves + b.FullMoves, a.FullMoveRows + b.FullMoveRows));

    public MoverFigures Since(MoverFigures before) => new(
        Rows - before.Rows, Transactions - before.Transactions, Turn - before.Turn, Begin - before.Begin, Insert - before.Insert, Commit - before.Commit, Cpu - before.Cpu, Wall - before.Wall, HeldOut - before.HeldOut, HeldOutLength - before.HeldOutLength, HeldOutLogBytes - before.HeldOutLogBytes, FullMoves - before.FullMoves, FullMoveRows - before.FullMoveRows);

    /// <summary>One line: rate, busy share and its parts, time a row, and the rate the inserts and commits alone would allow.</summary>
    public string Describe()
    {
        var rows = Math.Max(1, Rows);
        var busy = Turn + Begin + Insert + Commit;
        var wall = Wall;
        double Share(TimeSpan part) => part / wall * 100;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"mover {Rows / wall.TotalSeconds:N0} rows/s in {Transactions:N0} transactions ({Rows / (double)Math.Max(1, Transactions):N0} rows each), busy {Share(busy):0}% (turn {Share(Turn):0}%, lock {Share(Begin):0}%, insert {Share(Insert):0}%, commit {Share(Commit):0}%), "
            + $"{busy.TotalMicroseconds / rows:0.0} µs wall and {Cpu.TotalMicroseconds / rows:0.0} µs CPU a row, {Rows / (Insert + Commit).TotalSeconds:N0} rows/s inserting and committing alone; "
            + $"checkpoints held the writer out {HeldOut / wall.TotalSeconds:0.0} times a second, {HeldOutLength.TotalMilliseconds / Math.Max(1, HeldOut):0.0} ms each, the log at {HeldOutLogBytes / 1048576.0 / Math.Max(1, HeldOut):0} MiB on average then; {FullMoves:N0} moves of as many writes as a move takes ({FullMoveRows * 100.0 / rows:0}% of the rows: the mover behind)");
    }

    private static TimeSpan MoverThreadsCpu()
    {
        long ticks = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd() != IntakeMover.ThreadName)
                {
                    continue;
                }

                // Fields after the command's closing parenthesis: state is the 3rd field, utime the 14th, stime the 15th.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
            // A thread ended while being read, or no /proc: counted as none.
        }

        // Clock ticks of 10 ms (USER_HZ is 100 on Linux).
        return TimeSpan.FromMilliseconds(ticks * 10);
    }
}
