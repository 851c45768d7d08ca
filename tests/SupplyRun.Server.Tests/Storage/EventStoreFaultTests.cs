/*
 * Tests the events store when its database is damaged, cannot be opened, outgrows its bound or
 * loses its table while in use. Events go in over HTTP, and the outcome is read from the status
 * codes, from the captured log and from the database file through a separate connection. An
 * answered row goes first to an intake journal and is moved into the tables later, so a 204 does
 * not yet mean that the row can be seen in the file. The tests therefore ask for a list, stop the
 * server or poll before they count rows.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Events;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Storage;

/// <summary>A broken, unusable or overgrown events database never stops the server, and never loses what it can keep.</summary>
public sealed class EventStoreFaultTests
{
    /// <summary>
    /// Three kinds of damage: no SQLite header at all, a valid 16-byte header followed by 4080
    /// bytes of garbage (4096 in total), and 8192 patterned bytes. The "random" bytes come from a
    /// formula, so each run tests the same content.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "text", Encoding.UTF8.GetBytes("this is not a database\n") },
        { "header then garbage", [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. Enumerable.Repeat((byte)0xA5, 4080)] },
        { "random bytes", [.. Enumerable.Range(0, 8192).Select(i => (byte)((i * 7919) >> 3))] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_database_is_set_aside_and_a_new_one_stores_events(string kind, byte[] content)
    {
        // The kind only labels the case in the test results.
        _ = kind;
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        File.WriteAllBytes(database, content);
        var log = new CapturedLog();

        await using var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database, ExtraLog = log });

        Assert.True(server.StoresEvents);
        Assert.Equal(204, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.Target(EventQuery.Sample("AFTER_DAMAGE")))).Status);
        Assert.Contains("AFTER_DAMAGE", (await RawHttp.GetAsync(server.BaseAddress, EventQuery.ListPath)).Body, StringComparison.Ordinal);
        // The damaged file must survive byte for byte under its new name, so that its content can
        // still be examined or recovered.
        Assert.Equal(content, File.ReadAllBytes(EventDatabase.SetAsidePath(database)));
        Assert.Single(log.Lines, l => l.Contains("set aside", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a folder in place of the file")]
    [InlineData("a file in place of its folder")]
    public async Task An_embedded_server_whose_database_cannot_be_opened_serves_the_rest_and_refuses_events_plainly(string kind)
    {
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        if (kind == "a folder in place of the file")
        {
            Directory.CreateDirectory(database);
        }
        else
        {
            File.WriteAllText(folder.File("server"), "a file, not a folder");
            database = Path.Combine(folder.File("server"), "events.db");
        }

        var log = new CapturedLog();
        // RequireEventStore = false turns an unusable database from a failed start into a server
        // that runs without storing events.
        await using var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database, RequireEventStore = false, ExtraLog = log });

        Assert.False(server.StoresEvents);
        Assert.Equal(200, (await RawHttp.GetAsync(server.BaseAddress, "/config/app.json")).Status);
        Assert.Equal(200, (await RawHttp.GetAsync(server.BaseAddress, "/api/timezone/Etc/UTC")).Status);
        // Twenty refusals, yet the log must hold a single line below: the problem is reported once
        // and not per event.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(503, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.Target(EventQuery.Sample()))).Status);
        }

        Assert.Equal(503, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.ListPath)).Status);
        var line = Assert.Single(log.Lines);
        Assert.Contains(database, line, StringComparison.Ordinal);
        Assert.Contains("Events will not be stored", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Past_its_size_bound_the_database_drops_its_oldest_rows_and_keeps_the_newest()
    {
        const long bound = 1024 * 1024;
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        await using var server = await ServicesServer.StartAsync(new ServerOptions
        {
            DatabasePath = database,
            MaxDatabaseBytes = bound,
            SizeCheckPeriod = TimeSpan.FromMilliseconds(50),
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The index is appended to this padding and the event name carries the wave, so no two
        // rows are alike. The store keeps repeated rows only once, which would upset the counts
        // below.
        var padding = new string('x', 900);

        // About 4 MB of rows and their index entries, four times the bound, sent in waves so that pruning runs between them.
        for (var wave = 0; wave < 15; wave++)
        {
            await Task.WhenAll(Enumerable.Range(0, 100).Select(async i =>
            {
                using var response = await http.GetAsync(EventQuery.Target(EventQuery.Sample($"WAVE_{wave}", padding + i)));
                Assert.Equal(System.Net.HttpStatusCode.NoContent, response.StatusCode);
            }));
        }

        // A list waits until every answered row is in the tables, so the counts below see the last wave.
        Assert.Equal(200, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.ListPath)).Status);
        using var connection = EventDatabase.OpenReader(database);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Pruning runs on its own timer, so the size may still be above the bound for a moment
        // after the last row is in.
        while (SizeBound.UsedBytes(connection) > bound && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.InRange(SizeBound.UsedBytes(connection), 0, bound);
        Assert.Equal(100, EventDatabase.Scalar(connection, "SELECT COUNT(*) FROM events WHERE event = 'WAVE_14'"));
        Assert.Equal(0, EventDatabase.Scalar(connection, "SELECT COUNT(*) FROM events WHERE event = 'WAVE_0'"));
        // Equal numbers mean that the remaining ids have no gaps, so rows were dropped from the
        // old end only. Ids 901 to 1500, for example, give 1500 - 901 + 1 = 600, which must also
        // be the row count.
        Assert.Equal(
            EventDatabase.Scalar(connection, "SELECT MAX(id) - MIN(id) + 1 FROM events"),
            EventDatabase.Scalar(connection, "SELECT COUNT(*) FROM events"));
    }

    [Fact]
    public async Task A_list_by_name_walks_the_name_index_instead_of_scanning_the_table()
    {
        await using var running = await RunningServer.StartAsync();
        using var connection = EventDatabase.OpenReader(running.DatabasePath);
        using var command = connection.CreateCommand();
        // The plan is taken from the SQL that RowReader itself builds, so a change there that
        // loses the index fails this test.
        command.CommandText = "EXPLAIN QUERY PLAN " + RowReader.ListSql(EventFields.Table, filtered: true);
        command.Parameters.AddWithValue("$limit", 100);
        command.Parameters.AddWithValue("$name", "SESSION_START");
        var plan = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                // Column 3 of EXPLAIN QUERY PLAN holds the readable description of the step.
                plan.Add(reader.GetString(3));
            }
        }

        Assert.Contains(plan, step => step.Contains("INDEX events_by_event (event=?)", StringComparison.Ordinal));
        Assert.DoesNotContain(plan, step => step == "SCAN events");
    }

    [Fact]
    public async Task A_store_failing_every_batch_writes_a_few_lines_not_one_per_batch()
    {
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var log = new CapturedLog();
        var statuses = new List<System.Net.HttpStatusCode>();
        // The server is stopped at the end of this block, so the log is complete when its lines
        // are counted and the journal is at rest before the next start.
        await using (var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database, ExtraLog = log }))
        {
            using (var saboteur = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                saboteur.Open();
                // With its table gone, every later move from the journal fails. The timeout lets
                // the DROP wait up to 5 s for a lock the server may hold.
                EventDatabase.Execute(saboteur, "PRAGMA busy_timeout = 5000; DROP TABLE events;");
            }

            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            for (var i = 0; i < 200; i++)
            {
                using var response = await http.GetAsync(EventQuery.Target(EventQuery.Sample("LOST", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
                statuses.Add(response.StatusCode);
            }
        }

        // Rows answered before the move first failed are in the intake journal; from then on every row is refused.
        var taken = statuses.TakeWhile(s => s == System.Net.HttpStatusCode.NoContent).Count();
        Assert.All(statuses.Skip(taken), s => Assert.Equal(System.Net.HttpStatusCode.InternalServerError, s));
        // At least one of the 200 requests must have been refused, otherwise the failure never
        // reached the clients. How many were taken before depends on timing: with 12 answers of
        // 204, the other 188 must be 500 and the restart must store exactly 12 rows.
        Assert.InRange(taken, 0, 199);
        // One or two lines are allowed for each kind of failure, however many batches failed.
        Assert.InRange(log.Lines.Count(l => l.Contains("Could not store", StringComparison.Ordinal)), 1, 2);
        Assert.InRange(log.Lines.Count(l => l.Contains("Could not move", StringComparison.Ordinal)), 1, 2);

        // The journal kept them through the stop: the next start, which makes the table again, stores them.
        await using (await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
        }

        using var connection = EventDatabase.OpenReader(database);
        // Equality checks both directions: no acknowledged row was lost, and no refused row was
        // stored after all.
        Assert.Equal(taken, EventDatabase.Scalar(connection, "SELECT COUNT(*) FROM events WHERE event = 'LOST'"));
    }

    [Fact(Timeout = 60_000)]
    public async Task A_failed_move_leaves_the_database_to_its_other_writers()
    {
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var log = new CapturedLog();
        await using var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database, ExtraLog = log });
        using (var saboteur = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            saboteur.Open();
            EventDatabase.Execute(saboteur, "PRAGMA busy_timeout = 5000; DROP TABLE events;");
        }

        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Sends until the first failed move shows in the log, at most 100 events. The status is
        // not checked, because an event may be accepted or refused depending on whether the move
        // has failed yet.
        for (var i = 0; i < 100 && !log.Lines.Any(l => l.Contains("Could not move", StringComparison.Ordinal)); i++)
        {
            using var response = await http.GetAsync(EventQuery.Target(EventQuery.Sample("LOST", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            await Task.Delay(20);
        }

        Assert.Contains(log.Lines, l => l.Contains("Could not move", StringComparison.Ordinal));
        // The checkpoints, the size bound and the dashboard's fold take the same turn as the mover: a move that failed must have ended its turn.
        var turn = Task.Run(() => WriteGate.For(database).Enter().Dispose());
        // Entering the gate can block, so it runs on another thread and races a 10 s delay. If the
        // failed move still held its turn, the delay would finish first and the test would fail
        // here instead of hanging.
        Assert.Same(turn, await Task.WhenAny(turn, Task.Delay(TimeSpan.FromSeconds(10))));
    }
}
