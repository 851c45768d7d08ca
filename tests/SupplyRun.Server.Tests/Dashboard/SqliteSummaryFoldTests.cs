/*
 * Checks how stored events are folded into the SQLite summary tables of sessions, players, player
 * days and daily ad counts. The tests work below the HTTP server: they create a store, insert
 * event rows directly, call CatchUp and read the summary tables back as short text lines. The
 * lines make expected results easy to write and compare. Besides the order and spread of events,
 * the tests cover a second folder working on the same file and a load too large for one
 * transaction. Each run uses a new database in a temporary folder.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using SupplyRun.Server.Dashboard.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Tests.Dashboard;

/// <summary>
/// The SQLite summaries after folding stored events, however the events are spread over folds: each case is folded
/// all at once, one event a fold, and split at every point, and must give the same rows each time.
/// </summary>
public sealed class SqliteSummaryFoldTests
{
    /// <summary>
    /// One start can feed three tables: the session, the player and the player's day. The session
    /// takes its time and player from the earliest start, the player's row its time and language
    /// from the latest; at equal times the earlier arrival wins in both.
    /// </summary>
    private const string Start = "SESSION_START";
    /// <summary>
    /// Of several ends the earliest counts. An end may be stored before its start, so the length
    /// can only be worked out once both are known: 10:05 less 10:00 gives 300 seconds, and 10:59
    /// against a start at 11:00 gives -60.
    /// </summary>
    private const string End = "SESSION_END";

    /// <summary>
    /// Each case holds its description, the events in order of arrival and the rows expected, as
    /// Summaries writes them. A session row lists session, start, player, one digit each for
    /// CONFIG_LOADED, MEDIATION_INITIALIZED and ADS_INITIALIZED, end and length, with "-" for NULL.
    /// So "session s1 10:00 u1 110 - -" passed the first two steps and has no end. A count row
    /// lists day, event, ready flag and number; the flag is 1 for the comment "Ready" and 0 for
    /// "Not ready" or none. Events lacking a session or a time are left out where the row needs
    /// them, yet a boot step counts without a time.
    /// </summary>
    public static TheoryData<string, StoredEvent[], string[]> Cases => new()
    {
        {
            "an end stored before its start",
            [new(End, "s1", "u1", T("10:05")), new(Start, "s1", "u1", T("10:00"))],
            ["session s1 10:00 u1 000 10:05 300", "player u1 10:00 English", "day 2024-03-05 u1"]
        },
        {
            "starts at one time: the earlier arrival wins the session and the player",
            [
                new(Start, "s1", "uA", T("10:00")), new(Start, "s1", "uB", T("10:00"), "French"), new(Start, "s2", "uA", T("10:00"), "German"),
            ],
            [
                "session s1 10:00 uA 000 - -", "session s2 10:00 uA 000 - -", "player uA 10:00 English", "player uB 10:00 French",
                "day 2024-03-05 uA", "day 2024-03-05 uB",
            ]
        },
        {
            "a later arrival with an earlier start takes the session; the player keeps the latest",
            [
                new(Start, "s1", "u1", T("10:05")), new(Start, "s1", "u2", T("10:00"), "French"), new(Start, "s2", "u1", T("09:00"), "German"),
                new(End, "s1", null, T("10:30")),
            ],
            [
                "session s1 10:00 u2 000 10:30 1800", "session s2 09:00 u1 000 - -", "player u1 10:05 English", "player u2 10:00 French",
                "day 2024-03-05 u1", "day 2024-03-05 u2",
            ]
        },
        {
            "boot steps before the start, one without a time, one of a session never started",
            [
                new("CONFIG_LOADED", "s1", "u1", null), new("MEDIATION_INITIALIZED", "s1", "u1", T("10:02")), new(Start, "s1", "u1", T("10:00")),
                new("ADS_INITIALIZED", "s2", "u1", T("11:00")),
            ],
            ["session s1 10:00 u1 110 - -", "session s2 - - 001 - -", "player u1 10:00 English", "day 2024-03-05 u1"]
        },
        {
            "events without a session or a time",
            [
                new(Start, null, "u1", T("10:00")), new(Start, "s2", "u2", null), new(End, "s3", "u1", null), new(End, null, "u1", T("10:10")),
                new("CONFIG_LOADED", null, "u1", T("10:01")), new(Start, "s4", null, T("12:00")), new("AD_FAILED_INTER", "s4", null, null),
            ],
            ["session s4 12:00 - 000 - -", "player u1 10:00 English", "day 2024-03-05 u1"]
        },
        {
            "of two ends the earlier counts; an end before the start gives a negative length",
            [
                new(End, "s1", "u1", T("10:10")), new(Start, "s1", "u1", T("10:00")), new(End, "s1", "u1", T("10:05")),
                new(Start, "s2", "u1", T("11:00")), new(End, "s2", "u1", T("10:59")),
            ],
            ["session s1 10:00 u1 000 10:05 300", "session s2 11:00 u1 000 10:59 -60", "player u1 11:00 English", "day 2024-03-05 u1"]
        },
        {
            "ad events counted per day, name and readiness",
            [
                new("AD_FAILED_INTER", "s1", "u1", T("10:00")), new("AD_FAILED_INTER", "s1", "u1", T("10:01")),
                new("SHOW_INTER_CALLED", "s1", "u1", T("10:02"), Comment: "Ready"), new("SHOW_INTER_CALLED", "s1", "u1", T("10:03"), Comment: "Not ready"),
                new("AD_LOADED_RV", "s1", "u1", "2024-03-06 00:00:01.000"), new("TUTORIAL_DONE", "s1", "u1", T("10:04")),
                new("AD_FAILED_INTER", "s1", "u1", T("10:00"), Comment: "Ready"),
            ],
            [
                "count 2024-03-05 AD_FAILED_INTER 0 2", "count 2024-03-05 AD_FAILED_INTER 1 1", "count 2024-03-05 SHOW_INTER_CALLED 0 1",
                "count 2024-03-05 SHOW_INTER_CALLED 1 1", "count 2024-03-06 AD_LOADED_RV 0 1",
            ]
        },
        {
            "a player's latest start over days, with its language",
            [
                new(Start, "s1", "u1", "2024-03-04 23:00:00.000"), new(Start, "s2", "u1", T("08:00"), "French"),
                new(Start, "s3", "u1", "2024-03-04 01:00:00.000", "German"),
            ],
            [
                "session s1 2024-03-04 23:00 u1 000 - -", "session s2 08:00 u1 000 - -", "session s3 2024-03-04 01:00 u1 000 - -",
                "player u1 08:00 French", "day 2024-03-04 u1", "day 2024-03-05 u1",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_spread_of_the_events_over_folds_gives_the_same_summaries(string why, StoredEvent[] events, string[] expected)
    {
        // Three events give the spreads 3, 1+1+1, 1+2 and 2+1. The splits matter because a fold
        // then has to merge new events into rows that an earlier fold wrote, instead of working
        // everything out together.
        int[][] spreads =
        [
            [events.Length], [.. events.Select(_ => 1)], .. Enumerable.Range(1, events.Length - 1).Select(k => new[] { k, events.Length - k }),
        ];
        foreach (var spread in spreads)
        {
            // Every spread starts from an empty store, or the rows of the one before would be
            // counted in.
            using var folder = new TempFolder();
            var path = NewStore(folder);
            using var fold = new SqliteSummaryFold(path);
            var stored = 0;
            foreach (var take in spread)
            {
                Store(path, events.Skip(stored).Take(take));
                stored += take;
                // Folding after each batch and before the next is stored is what makes the batch a
                // fold of its own.
                fold.CatchUp();
            }

            // Both sides are in ordinal order, so a case may list its rows in any order. The
            // message names the spread that failed and the rows it gave.
            Assert.True(expected.Order(StringComparer.Ordinal).SequenceEqual(Summaries(path)), $"{why}, folded {string.Join("+", spread)}: {string.Join("; ", Summaries(path))}");
            // The mark must reach the last event even when that event leaves no summary row, as
            // TUTORIAL_DONE does; otherwise later folds would read it again.
            Assert.Equal(events.Length, fold.FoldedThrough());
        }
    }

    /// <summary>
    /// Another folder (another process on the file) folds the same events after this one worked them out and
    /// before it takes the lock: this one's worked-out rows are stale and must not be merged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_another_folder_folded_meanwhile_are_counted_once(bool moreArriveMeanwhile)
    {
        using var folder = new TempFolder();
        var path = NewStore(folder);
        StoredEvent[] events =
        [
            new(Start, "s1", "u1", T("10:00")), new("AD_FAILED_INTER", "s1", "u1", T("10:01")), new(End, "s1", "u1", T("10:05")),
        ];
        // Both change rows that the first three events produce: the failed ad raises a count from
        // 1 to 2, and the start at 09:00 takes session s1 from u1.
        StoredEvent[] later = [new("AD_FAILED_INTER", "s1", "u1", T("10:02")), new(Start, "s1", "u2", T("09:00"))];
        Store(path, events);
        using var other = new SqliteSummaryFold(path);
        var interrupted = false;
        // The callback runs between working out the rows and taking the lock, which is the moment
        // the other folder must step in. It acts only the first time, since the fold may call it
        // again when it starts over.
        using var fold = new SqliteSummaryFold(path, () =>
        {
            if (!interrupted)
            {
                interrupted = true;
                if (moreArriveMeanwhile)
                {
                    Store(path, later);
                }

                other.CatchUp();
            }
        });

        fold.CatchUp();

        // Without this check, a fold that never called the callback would pass although nothing
        // had interfered.
        Assert.True(interrupted);
        // With the later events, s1 starts at 09:00 and still ends at 10:05, so its length is 65
        // minutes or 3900 seconds. u1 keeps the player row and the day from the start at 10:00,
        // although the session now belongs to u2.
        Assert.Equal(
            moreArriveMeanwhile
                ? ["count 2024-03-05 AD_FAILED_INTER 0 2", "day 2024-03-05 u1", "day 2024-03-05 u2", "player u1 10:00 English", "player u2 09:00 English", "session s1 09:00 u2 000 10:05 3900"]
                : new[] { "count 2024-03-05 AD_FAILED_INTER 0 1", "day 2024-03-05 u1", "player u1 10:00 English", "session s1 10:00 u1 000 10:05 300" },
            Summaries(path));
    }

    /// <summary>
    /// A flood of new sessions in one range (with ad events among them, read a few thousand a statement) is merged
    /// over several shorter transactions, each event counted once.
    /// </summary>
    [Fact]
    public void Many_new_sessions_are_merged_in_bounded_transactions()
    {
        const int sessions = 12_000;
        const int players = 3_000;
        using var folder = new TempFolder();
        var path = NewStore(folder);
        // Session i starts i seconds after midnight, the last at 03:19:59, so all fall on one day.
        // Each player gets four sessions, 3000 seconds apart, and each session one failed ad at
        // the same time as its start, which makes 24,000 events.
        Store(path, Enumerable.Range(0, sessions).SelectMany(i =>
        {
            var at = "2024-03-05 " + TimeSpan.FromSeconds(i).ToString("hh\\:mm\\:ss", CultureInfo.InvariantCulture) + ".000";
            return new[] { new StoredEvent(Start, "s" + i, "u" + (i % players), at), new StoredEvent("AD_FAILED_INTER", "s" + i, "u" + (i % players), at) };
        }));
        // The callback runs once per attempt to merge, so it serves here as a counter of folds.
        var folds = 0;
        using var fold = new SqliteSummaryFold(path, () => folds++);

        fold.CatchUp();

        // The rows to merge are 12,000 sessions, 3,000 players and 3,000 player days, so dividing
        // their sum by the limit gives the fewest folds that respect it. The upper bound rules out
        // a fold for every session.
        Assert.InRange(folds, (sessions + 2 * players) / SqliteSummaryFold.MaxMergedRowsPerFold, sessions);
        Assert.Equal(2 * sessions, fold.FoldedThrough());
        using var connection = Open(path);
        // The join keeps only sessions whose time and player match their own start event, so the
        // full count shows that no row is missing or mixed up. The expected numbers are cast
        // because SQLite returns integers as long, and a boxed int would not equal one.
        Assert.Equal((long)sessions, Scalar(connection, "SELECT COUNT(*) FROM dashboard_sessions s JOIN events e ON e.session_uid = s.session_uid AND e.event = 'SESSION_START' AND e.created_at_utc = s.started_at AND e.user_uid = s.user_uid"));
        // The newest event of a player has the time of that player's last start, because the
        // failed ads share their session's time.
        Assert.Equal((long)players, Scalar(connection, "SELECT COUNT(*) FROM dashboard_players p WHERE last_started_at = (SELECT MAX(created_at_utc) FROM events e WHERE e.user_uid = p.user_uid)"));
        Assert.Equal((long)players, Scalar(connection, "SELECT COUNT(*) FROM dashboard_player_days"));
        Assert.Equal((long)sessions, Scalar(connection, "SELECT events FROM dashboard_daily_counts WHERE day = '2024-03-05' AND event = 'AD_FAILED_INTER' AND ready = 0"));
    }

    /// <summary>One stored event: its name, session, player, UTC time, language and comment.</summary>
    public sealed record StoredEvent(string Name, string? Session, string? User, string? At, string Language = "English", string? Comment = null);

    /// <summary>
    /// Gives the full 23-character form that the events table holds, so "10:05" becomes "2024-03-05
    /// 10:05:00.000". Shown turns it back.
    /// </summary>
    private static string T(string time) => $"2024-03-05 {time}:00.000";

    private static string NewStore(TempFolder folder)
    {
        var path = folder.File("events.db");
        // The writer is opened only to create the event tables and is closed at once; the tests
        // insert through connections of their own.
        EventDatabase.OpenWriter(path, StoredTables.All, syncEveryCommit: false, NullLogger.Instance).Dispose();
        SqliteDashboardSchema.Ensure(path);
        return path;
    }

    private static void Store(string path, IEnumerable<StoredEvent> events)
    {
        // One transaction for the batch lets a folder see all of it or none, and spares a commit
        // for each of the thousands of rows in the large test.
        using var connection = Open(path);
        using var transaction = connection.BeginTransaction();
        foreach (var e in events)
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            // Every row gets the same received_at, so arrival order in these tests is the order of
            // insertion alone.
            insert.CommandText = """
                INSERT INTO events (received_at, event, session_uid, user_uid, created_at_utc, system_lang, os_info, comment, raw_query)
                VALUES ('2024-03-05T12:00:00.000Z', $name, $session, $user, $at, $language, 'OS 13', $comment, 'event=' || $name)
                """;
            insert.Parameters.AddWithValue("$name", e.Name);
            // A parameter whose value is a plain null is rejected by the provider, so a missing
            // field has to be passed as DBNull.
            insert.Parameters.AddWithValue("$session", (object?)e.Session ?? DBNull.Value);
            insert.Parameters.AddWithValue("$user", (object?)e.User ?? DBNull.Value);
            insert.Parameters.AddWithValue("$at", (object?)e.At ?? DBNull.Value);
            insert.Parameters.AddWithValue("$language", e.Language);
            insert.Parameters.AddWithValue("$comment", (object?)e.Comment ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>Every summary row, one line each, in order; times of 2024-03-05 shortened to the minute, others to the minute with their day.</summary>
    private static List<string> Summaries(string path)
    {
        using var connection = Open(path);
        var rows = new List<string>();
        // The three step flags are joined into one text such as "110", which keeps the session's
        // line short.
        Read(connection, "SELECT session_uid, started_at, user_uid, config_loaded || mediation_initialized || ads_initialized, ended_at, length_seconds FROM dashboard_sessions", "session", rows);
        Read(connection, "SELECT user_uid, last_started_at, system_lang FROM dashboard_players", "player", rows);
        Read(connection, "SELECT day, user_uid FROM dashboard_player_days", "day", rows);
        Read(connection, "SELECT day, event, ready, events FROM dashboard_daily_counts", "count", rows);
        return [.. rows.Order(StringComparer.Ordinal)];
    }

    private static void Read(SqliteConnection connection, string sql, string kind, List<string> rows)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(kind + " " + string.Join(" ", Enumerable.Range(0, reader.FieldCount).Select(i => Shown(reader.GetValue(i)))));
        }
    }

    /// <summary>
    /// Only text of exactly 23 characters is taken as a time, so a bare day such as "2024-03-05"
    /// stays whole. The arm for 2024-03-05 must come before the general one, which would otherwise
    /// keep the date. Lengths are rounded to the millisecond because date arithmetic in floating
    /// point may leave a tiny remainder.
    /// </summary>
    private static string Shown(object value) => value switch
    {
        DBNull => "-",
        double seconds => Math.Round(seconds, 3).ToString(CultureInfo.InvariantCulture),
        string time when time.Length == 23 && time.StartsWith("2024-03-05 ", StringComparison.Ordinal) => time[11..16],
        string time when time.Length == 23 => time[..16],
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// The caller owns the open connection and must dispose it. With pooling off that releases the
    /// file, so the temporary folder can be deleted.
    /// </summary>
    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
