using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Attribution;
using SupplyRun.Server.Events;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Intake;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Storage;

/// <summary>
/// The SQLite store answers once a row is in its intake journal and moves it into the tables afterwards. These tests
/// hold the database's write lock from outside, so that answered rows stay in the journal for as long as the test
/// needs: what a kill, a torn write, a repeated move, a read or a slow database then does to them.
/// </summary>
public sealed class IntakeJournalTests
{
    [Fact]
    public async Task Rows_answered_before_the_server_is_killed_are_stored_once_after_its_restart()
    {
        const int events = 240;
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var acknowledged = new ConcurrentBag<string>();
        using (var server = ServerProcess.StartWith(new Dictionary<string, string> { ["SUPPLYRUN_DB"] = database }, "--port", "0", "--quiet"))
        {
            var address = await server.WaitUntilListeningAsync();
            using (HoldWriteLock(database))
            {
                // The mover cannot commit: every answered row is in the journal alone when the process dies.
                await SendAsync(address, Enumerable.Range(0, events).Select(i => Comment("killed", i)), acknowledged);
                server.Kill();
            }
        }

        Assert.Equal(events, acknowledged.Count);
        Assert.Empty(StoredComments(database));
        Assert.True(new FileInfo(IntakeJournals.PathOf(database, 1)).Length > IntakeFile.Header.Length);

        await using (var restarted = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
            Assert.Equal(IntakeFile.Header.Length, new FileInfo(IntakeJournals.PathOf(database, 1)).Length);
        }

        var stored = StoredComments(database);
        Assert.Equal(acknowledged.Order(), stored.Order());
    }

    [Fact]
    public async Task A_torn_last_record_is_dropped_and_a_record_already_stored_is_stored_once()
    {
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var journal = IntakeJournals.PathOf(database, 1);
        var first = EventQuery.Sample("JOURNALED", "stored before the kill");
        await using (var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
            Assert.Equal(204, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.Target(first))).Status);
        }

        // As a kill would leave it: the first row moved but the journal not yet cut back, the second written
        // whole, the third cut short in the middle of its write (so never answered).
        var torn = Record(EventQuery.Sample("JOURNALED", "torn"));
        File.WriteAllBytes(journal, [
            .. IntakeFile.Header, .. Record(first), .. Record(EventQuery.Sample("JOURNALED", "written whole")), .. torn[..(torn.Length / 2)]]);
        var log = new CapturedLog();

        await using (var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database, ExtraLog = log }))
        {
            Assert.Equal(IntakeFile.Header.Length, new FileInfo(journal).Length);
            Assert.Equal(204, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.Target(EventQuery.Sample("JOURNALED", "after the restart")))).Status);
        }

        Assert.Equal(["after the restart", "stored before the kill", "written whole"], StoredComments(database).Order());
        Assert.Single(log.Lines, l => l.Contains("cut short", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_move_of_many_rows_stores_every_value_of_every_row_in_its_place_and_a_repeat_once()
    {
        // More rows than one statement takes, so that full statements and rows left over both run; the two tables
        // interleaved; repeats within one statement's rows and across them; absent fields among them.
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var events = Enumerable.Range(0, 45).Select(EventRow).ToList();
        var attributions = new List<EncodedRow>();
        var records = new List<EncodedRow>();
        for (var i = 0; i < events.Count; i++)
        {
            records.Add(events[i]);
            if (i % 7 == 3)
            {
                attributions.Add(AttributionRow(i));
                records.Add(attributions[^1]);
            }

            if (i is 5 or 20 or 40)
            {
                records.Add(events[i - 2]);
            }
        }

        records.Add(events[0]);
        File.WriteAllBytes(IntakeJournals.PathOf(database, 1), [.. IntakeFile.Header, .. records.SelectMany(RecordOf)]);

        await using (await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
        }

        Assert.Equal(events.Select(Values), StoredRows(database, EventFields.Table));
        Assert.Equal(attributions.Select(Values), StoredRows(database, AttributionFields.Table));
    }

    [Fact]
    public async Task A_list_and_the_dashboard_answered_after_the_rows_see_every_one_of_them()
    {
        const int events = 120;
        await using var running = await RunningServer.StartAsync();
        var acknowledged = new ConcurrentBag<string>();
        var stamp = Uri.EscapeDataString(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        Task<RawResponse> list;
        Task<RawResponse> ads;
        using (HoldWriteLock(running.DatabasePath))
        {
            await Task.WhenAll(Enumerable.Range(0, events).Select(async i =>
            {
                var target = $"{EventQuery.Path}?event=AD_FAILED_INTER&comment={i}&created_at_utc={stamp}";
                Assert.Equal(204, (await running.GetRawAsync(target)).Status);
                acknowledged.Add(i.ToString(CultureInfo.InvariantCulture));
            }));

            // Asked while every answered row is still in the journal; the tables hold none of them yet.
            list = running.GetRawAsync(EventQuery.ListPath + "?limit=1000");
            ads = running.GetRawAsync("/dashboard/api/ads?days=1");
            await Task.Delay(100);
        }

        var listed = System.Text.Json.JsonDocument.Parse((await list).Body).RootElement.EnumerateArray().Select(e => e.GetProperty("comment").GetString());
        Assert.Equal(acknowledged.Order(), listed.Order());
        var answer = await ads;
        Assert.Equal(200, answer.Status);
        using var document = System.Text.Json.JsonDocument.Parse(answer.Body);
        var inter = document.RootElement.GetProperty("formats").EnumerateArray().Single(f => f.GetProperty("format").GetString() == "INTER");
        Assert.Equal(events, inter.GetProperty("failed").GetInt64());
    }

    [Fact]
    public async Task A_journal_the_database_does_not_take_stays_within_its_bound_and_its_rows_wait()
    {
        const long bound = 32 * 1024;
        const int events = 200;
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var log = new CapturedLog();
        await using var server = await ServicesServer.StartAsync(new ServerOptions
        {
            DatabasePath = database,
            MaxIntakeBytes = bound,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
            ExtraLog = log,
        });
        var padding = new string('x', 600);
        var acknowledged = new ConcurrentBag<string>();
        Task sending;
        using (HoldWriteLock(database))
        {
            sending = SendAsync(server.BaseAddress, Enumerable.Range(0, events).Select(i => Comment(padding, i)), acknowledged);
            await WaitForAsync(() => log.Lines.Any(l => l.Contains("is full", StringComparison.Ordinal)));

            // The writer waits for the mover, which waits for the lock: nothing more is written or answered.
            Assert.InRange(new FileInfo(IntakeJournals.PathOf(database, 1)).Length, bound / 2, bound);
            Assert.InRange(acknowledged.Count, 1, events - 1);
        }

        await sending;
        Assert.Equal(events, acknowledged.Count);
        Assert.Equal(200, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.ListPath)).Status);
        Assert.Equal(acknowledged.Order(), StoredComments(database).Order());
    }

    [Fact]
    public async Task Two_servers_on_one_file_write_journals_of_their_own()
    {
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        var options = new ServerOptions { DatabasePath = database };
        var acknowledged = new ConcurrentBag<string>();
        await using (var first = await ServicesServer.StartAsync(options))
        await using (var second = await ServicesServer.StartAsync(options))
        {
            using (HoldWriteLock(database))
            {
                await SendAsync(first.BaseAddress, Enumerable.Range(0, 50).Select(i => Comment("first", i)), acknowledged);
                await SendAsync(second.BaseAddress, Enumerable.Range(0, 50).Select(i => Comment("second", i)), acknowledged);
                Assert.All([1, 2], n => Assert.True(new FileInfo(IntakeJournals.PathOf(database, n)).Length > IntakeFile.Header.Length));
            }
        }

        Assert.Equal(acknowledged.Order(), StoredComments(database).Order());
    }

    private static string Comment(string text, int i) => text + " " + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends one event for each comment, eight at a time, noting the comments answered with 204.</summary>
    private static async Task SendAsync(Uri server, IEnumerable<string> comments, ConcurrentBag<string> acknowledged)
    {
        var queue = new ConcurrentQueue<string>(comments);
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            while (queue.TryDequeue(out var comment))
            {
                Assert.Equal(204, (await RawHttp.GetAsync(server, EventQuery.Target(EventQuery.Sample("JOURNALED", comment)))).Status);
                acknowledged.Add(comment);
            }
        }));
    }

    /// <summary>Takes the database's write lock until disposed, so that nothing is moved into the tables meanwhile.</summary>
    private static SqliteConnection HoldWriteLock(string database)
    {
        var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        EventDatabase.Execute(connection, "PRAGMA busy_timeout = 5000; BEGIN IMMEDIATE;");
        return connection;
    }

    /// <summary>The journal record of the event as the server would write it, received now.</summary>
    private static byte[] Record(Dictionary<string, string> values)
    {
        var row = EncodedRow.Create(
            EventFields.Table,
            DateTimeOffset.UtcNow,
            [.. EventFields.Keys.Select(key => values.GetValueOrDefault(key))],
            EventQuery.Encode(values));
        var bytes = new byte[JournalRecords.Size(row)];
        JournalRecords.Write(row, bytes);
        return bytes;
    }

    private static EncodedRow EventRow(int i)
    {
        var values = EventQuery.Sample("MOVED_" + (i % 3).ToString(CultureInfo.InvariantCulture), Comment("row", i));
        values["created_at_utc"] = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(i).ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        if (i % 4 == 1)
        {
            values.Remove("os_info");
        }

        values["device_name"] = "device " + new string('x', i);
        return EncodedRow.Create(EventFields.Table, DateTimeOffset.UtcNow.AddMilliseconds(i), [.. EventFields.Keys.Select(key => values.GetValueOrDefault(key))], EventQuery.Encode(values));
    }

    private static EncodedRow AttributionRow(int i)
    {
        var values = AttributionFields.Keys.ToDictionary(key => key, key => key + " " + i.ToString(CultureInfo.InvariantCulture));
        var query = string.Join("&", values.Select(v => v.Key + "=" + Uri.EscapeDataString(v.Value)));
        return EncodedRow.Create(AttributionFields.Table, DateTimeOffset.UtcNow.AddMilliseconds(i), [.. AttributionFields.Keys.Select(key => values[key])], query);
    }

    private static byte[] RecordOf(EncodedRow row)
    {
        var bytes = new byte[JournalRecords.Size(row)];
        JournalRecords.Write(row, bytes);
        return bytes;
    }

    /// <summary>Every value the row's INSERT stores, in order (null for an absent field).</summary>
    private static string?[] Values(EncodedRow row) =>
        [.. Enumerable.Range(0, row.Count).Select(i => row.IsNull(i) ? null : System.Text.Encoding.UTF8.GetString(row.Utf8(i)))];

    /// <summary>The stored rows of the table in id order, each as the values its INSERT stored.</summary>
    private static List<string?[]> StoredRows(string database, StoredTable table)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {string.Join(", ", table.InsertedColumns().Select(StoredTable.Quote))} FROM {StoredTable.Quote(table.Name)} ORDER BY id";
        using var reader = command.ExecuteReader();
        var rows = new List<string?[]>();
        while (reader.Read())
        {
            rows.Add([.. Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? null : reader.GetString(i))]);
        }

        return rows;
    }

    /// <summary>The comment of every event stored in the database, in no order.</summary>
    internal static List<string> StoredComments(string database)
    {
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT comment FROM events";
        using var reader = command.ExecuteReader();
        var comments = new List<string>();
        while (reader.Read())
        {
            comments.Add(reader.GetString(0));
        }

        return comments;
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (var deadline = DateTime.UtcNow.AddSeconds(5); !condition(); await Task.Delay(10))
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met within 5 s");
        }
    }
}
