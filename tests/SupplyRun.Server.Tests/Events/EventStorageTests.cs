/*
 * Checks what a stored event looks like on each store: sent through the real endpoint, it is read
 * back through the list and, where the schema or old data matters, by SQL on the database itself.
 * The tests cover verbatim values, absent and unknown query members, repeated deliveries, and the
 * upgrade of stores with an older key or without the hash column. Direct SQL runs only while no
 * server is using the store, so those tests stop or dispose it first. The helpers at the end
 * choose SQLite or PostgreSQL by whether the running server has a PostgreSQL connection string.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Events;

public sealed class EventStorageTests
{
    [SkippableTheory]
    [OnEachStore]
    public async Task A_valid_event_is_stored_with_every_field_as_a_column_and_read_back_through_the_list(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store);
        var sent = EventQuery.Sample();
        var query = EventQuery.Encode(sent);

        var answer = await running.GetRawAsync(EventQuery.Path + "?" + query);

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        // Sample fills each listed field, so a field that was dropped or swapped with another
        // shows up here.
        foreach (var field in EventQuery.Fields)
        {
            Assert.Equal(sent[field], row.GetProperty(field).GetString());
        }

        // The raw query is kept as it was sent, still percent-encoded and without the leading
        // question mark.
        Assert.Equal(query, row.GetProperty("raw_query").GetString());
        var receivedAt = row.GetProperty("received_at").GetDateTimeOffset();
        // The window of a minute either way allows for the time the request takes and for small
        // clock differences.
        Assert.InRange(receivedAt, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));

        await running.StopAsync();
        var columns = await ColumnsAsync(running, "events");
        // The order counts too: the field columns follow EventQuery.Fields, so a field added or
        // moved there must get the same place in the table of both stores.
        Assert.Equal(["id", "received_at", .. EventQuery.Fields, "raw_query", "query_hash"], columns);
    }

    /// <summary>
    /// Each comment holds characters that mean something in a query. If the server decoded before
    /// splitting, "a=b&amp;event=FORGED&amp;c" would bring in a second event key; split first, it
    /// stays one value.
    /// </summary>
    [SkippableTheory]
    [OnEachStore("error message: no fill & retry later")]
    [OnEachStore("a=b&event=FORGED&c")]
    [OnEachStore("100% sure + plus; semi, comma / slash ? question # hash")]
    [OnEachStore("Zürich 🚚 — naïve")]
    [OnEachStore("line one\nline two\ttab")]
    public async Task A_percent_encoded_comment_arrives_verbatim_and_cannot_add_query_members(StoreKind store, string comment)
    {
        await using var running = await RunningServer.StartAsync(store);

        var answer = await running.GetRawAsync(EventQuery.Target(EventQuery.Sample("AD_FAILED_RV", comment)));

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal(comment, row.GetProperty("comment").GetString());
        Assert.Equal("AD_FAILED_RV", row.GetProperty("event").GetString());
        // This is the time Sample puts in. Its space and colons have to survive the encoding as
        // well.
        Assert.Equal("2024-03-05 14:07:09.042", row.GetProperty("created_at_utc").GetString());
    }

    /// <summary>
    /// The values try to close a string literal, add a statement, widen a condition or pass for a
    /// parameter name. Each is used both as stored data and as the list's name filter.
    /// </summary>
    [SkippableTheory]
    [OnEachStore("'); DROP TABLE events; --")]
    [OnEachStore("x' OR '1'='1")]
    [OnEachStore("\"; DELETE FROM events; --")]
    [OnEachStore("Robert'); DROP TABLE attribution_events;--")]
    [OnEachStore("$p1")]
    public async Task Values_that_look_like_sql_are_stored_verbatim_and_do_nothing(StoreKind store, string value)
    {
        await using var running = await RunningServer.StartAsync(store);
        // This earlier row is the witness: a DROP or DELETE that took effect would remove it, and
        // the count of two below would fail.
        Assert.Equal(204, (await running.GetRawAsync(EventQuery.Target(EventQuery.Sample("FIRST")))).Status);
        var hostile = EventQuery.Sample(value, value);
        hostile["device_name"] = value;
        hostile["user_uid"] = value;

        var answer = await running.GetRawAsync(EventQuery.Target(hostile));

        Assert.Equal(204, answer.Status);
        var rows = await running.ListAsync(EventQuery.ListPath);
        Assert.Equal(2, rows.Length);
        Assert.Equal("FIRST", rows[0].GetProperty("event").GetString());
        foreach (var field in new[] { "event", "comment", "device_name", "user_uid" })
        {
            Assert.Equal(value, rows[1].GetProperty(field).GetString());
        }

        // The filter is a second way into SQL. Pasted into the statement, "x' OR '1'='1" would
        // match both rows and Single would fail; as a plain value it matches just the second.
        var byName = await running.ListAsync(EventQuery.ListPath, "?name=" + Uri.EscapeDataString(value));
        Assert.Equal(value, Assert.Single(byName).GetProperty("event").GetString());
    }

    [SkippableTheory]
    [OnEachStore]
    public async Task Fields_not_sent_are_stored_as_absent_and_unknown_members_stay_in_the_raw_query(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store);

        var answer = await running.GetRawAsync(EventQuery.Path + "?event=CONFIG_LOADED&build=nightly");

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal("CONFIG_LOADED", row.GetProperty("event").GetString());
        // An absent field is still a property of the row, with a JSON null, so it can be told
        // apart from one sent empty.
        Assert.Equal(JsonValueKind.Null, row.GetProperty("comment").ValueKind);
        Assert.Equal("event=CONFIG_LOADED&build=nightly", row.GetProperty("raw_query").GetString());
        // Unknown members get no property of their own; "build" can be found only inside
        // raw_query.
        Assert.False(row.TryGetProperty("build", out _));
    }

    [SkippableTheory]
    [OnEachStore]
    public async Task Unknown_members_between_fields_leave_every_field_as_sent(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store);
        // The unknown members differ in length before and after decoding: x1 is 18 characters
        // encoded and 3 decoded. A decoder that mixed up its offsets would give a field part of
        // its neighbour's text. x3 also shows that an unknown member may be empty.
        const string query = "x1=%C3%A9%C3%A9%C3%A9&event=A%20B&x2=long%20unknown%20value&comment=Z%C3%BCrich&x3=&device_name=%F0%9F%9A%9A&x4=tail";

        var answer = await running.GetRawAsync(EventQuery.Path + "?" + query);

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal("A B", row.GetProperty("event").GetString());
        Assert.Equal("Zürich", row.GetProperty("comment").GetString());
        Assert.Equal("🚚", row.GetProperty("device_name").GetString());
        Assert.Equal(JsonValueKind.Null, row.GetProperty("game_name").ValueKind);
        Assert.Equal(query, row.GetProperty("raw_query").GetString());
    }

    [SkippableTheory]
    [OnEachStore]
    public async Task A_percent_encoded_key_is_read_as_the_field_it_spells(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store);

        // %65 is "e" and %63 is "c", so the keys spell "event" and "comment" only once decoded;
        // matching the raw key text would miss both.
        var answer = await running.GetRawAsync(EventQuery.Path + "?ev%65nt=CONFIG_LOADED&%63omment=from%20here");

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal("CONFIG_LOADED", row.GetProperty("event").GetString());
        Assert.Equal("from here", row.GetProperty("comment").GetString());
    }

    /// <summary>A request target delivered again (a retry after a lost answer), and the list that shows its rows.</summary>
    [SkippableTheory]
    [OnEachStore(EventQuery.Path + "?event=SESSION_START&session_uid=s1&created_at_utc=2024-03-05%2014%3A07%3A09.042", EventQuery.ListPath)]
    [OnEachStore(EventQuery.Path + "?event=AD_FAILED_RV&comment=error%20message%3A%20no%20fill", EventQuery.ListPath)]
    [OnEachStore("/attribution/events?name=distance_100&user=device-1", "/attribution/events/list")]
    public async Task A_request_delivered_again_is_answered_as_stored_and_kept_once(StoreKind store, string target, string listPath)
    {
        await using var running = await RunningServer.StartAsync(store);

        var first = await running.GetRawAsync(target);
        // Eight repeats at once, so that they also race each other and not just the row already
        // stored. Each must get the 204 of a first delivery, since a client that retries cannot
        // know that its event arrived.
        var again = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => running.GetRawAsync(target)));
        // One more member makes this a different query, and so a new event even though the known
        // fields are equal. It shows that the whole query is compared.
        var other = await running.GetRawAsync(target + "&comment2=x");

        Assert.All(again.Append(first).Append(other), a => Assert.Equal(204, a.Status));
        var rows = await running.ListAsync(listPath);
        // One row for the nine equal requests and one for the request with the extra member.
        Assert.Equal(2, rows.Length);
        Assert.Equal(target[(target.IndexOf('?', StringComparison.Ordinal) + 1)..], rows[0].GetProperty("raw_query").GetString());
    }

    /// <summary>A store from before the key led by the event's time: its key on the hash alone gives way, and repeats stay refused.</summary>
    [SkippableTheory]
    [OnEachStore]
    public async Task A_store_keyed_on_the_hash_alone_gets_the_time_led_key_and_still_refuses_repeats(StoreKind store)
    {
        // The second target has no created_at_utc. Unique indexes in both stores treat NULLs as
        // distinct by default, so a key holding a bare NULL time would let its repeat through.
        string[] targets = [EventQuery.Target(EventQuery.Sample("AD_FAILED_RV")), EventQuery.Path + "?event=CONFIG_LOADED&comment=no%20time"];
        await using var running = await RunningServer.StartAsync(store);
        foreach (var target in targets)
        {
            Assert.Equal(204, (await running.GetRawAsync(target)).Status);
        }

        await running.StopAsync();
        // Puts the stopped store back into the older shape, with its rows in place: the time-led
        // index goes and a unique index on the hash alone takes its name's role. The next start
        // has to undo this.
        await ExecuteAsync(running, "DROP INDEX events_by_created_at_utc_query_hash; CREATE UNIQUE INDEX events_by_query_hash ON events (query_hash)");

        var options = new ServerOptions { PostgresConnection = running.PostgresConnection };
        // A new server opens the same store, by file path for SQLite or by connection string for
        // PostgreSQL. Leaving the block disposes it before the SQL below runs.
        await using (var restarted = await ServicesServer.StartAsync(running.PostgresConnection is null ? options with { DatabasePath = running.DatabasePath } : options))
        {
            // Both old targets are repeats and must add nothing; the third differs by its extra
            // member and must be stored. That makes 2 + 1 = 3 rows.
            foreach (var target in targets.Append(targets[0] + "&build=nightly"))
            {
                Assert.Equal(204, (await RawHttp.GetAsync(restarted.BaseAddress, target)).Status);
            }
        }

        Assert.Equal(3L, await ScalarAsync(running, "SELECT COUNT(*) FROM events"));
        // The pattern matches the old index name as well as the new one. One match here, together
        // with one match for the new name below, proves that the old index is gone.
        var indexes = running.PostgresConnection is null
            ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name LIKE 'events_by_%query_hash'"
            : "SELECT COUNT(*) FROM pg_indexes WHERE indexname LIKE 'events_by_%query_hash'";
        Assert.Equal(1L, await ScalarAsync(running, indexes));
        Assert.Equal(1L, await ScalarAsync(running, indexes.Replace("'events_by_%query_hash'", "'events_by_created_at_utc_query_hash'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The file is built by hand in the older shape, without query_hash and with two identical
    /// rows. An upgrade that gave both the same hash under a unique key would fail or lose one of
    /// them.
    /// </summary>
    [Fact]
    public async Task A_database_from_before_the_query_hash_keeps_its_rows_and_stores_new_ones_once()
    {
        using var folder = new TempFolder();
        var path = folder.File("events.db");
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var create = old.CreateCommand();
            // The columns come from the current field list, so the old table lacks the hash column
            // and nothing else.
            var columns = string.Join(", ", EventQuery.Fields.Select(f => $"\"{f}\" TEXT"));
            create.CommandText = $"""
                CREATE TABLE events (id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, {columns}, raw_query TEXT NOT NULL);
                INSERT INTO events (received_at, event, raw_query) VALUES ('2024-01-01T00:00:00.000Z', 'OLD', 'event=OLD');
                INSERT INTO events (received_at, event, raw_query) VALUES ('2024-01-01T00:00:00.000Z', 'OLD', 'event=OLD');
                """;
            create.ExecuteNonQuery();
        }

        // The server upgrades the file as it runs, and the block disposes it before the file is
        // opened for reading.
        await using (var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = path }))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync(EventQuery.Path + "?event=OLD")).StatusCode);
            }
        }

        // The added column must end up last, so an upgraded table has the same column order as a
        // new one.
        Assert.Equal(["id", "received_at", .. EventQuery.Fields, "raw_query", "query_hash"], ColumnsOf(path, "events"));
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM events WHERE raw_query = 'event=OLD'";
        // Two old rows plus one for the three equal requests. The old rows do not count as earlier
        // deliveries, so the first new request is still stored.
        Assert.Equal(3L, count.ExecuteScalar());
    }

    /// <summary>
    /// For statements run for their effect. They return no value, so the 0 that ScalarAsync gives
    /// for them is dropped.
    /// </summary>
    private static async Task ExecuteAsync(RunningServer running, string sql) => await ScalarAsync(running, sql);

    /// <summary>Runs SQL on the stopped server's store; the first value of its answer, or 0.</summary>
    private static async Task<long> ScalarAsync(RunningServer running, string sql)
    {
        // No PostgreSQL connection string means that the server ran on the SQLite file.
        if (running.PostgresConnection is not { } postgres)
        {
            using var sqlite = new SqliteConnection($"Data Source={running.DatabasePath};Pooling=False");
            sqlite.Open();
            using var command = sqlite.CreateCommand();
            command.CommandText = sql;
            // ExecuteScalar gives null when there is no result row, as after DDL; that becomes 0.
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        }

        await using var connection = new Npgsql.NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var pgCommand = new Npgsql.NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await pgCommand.ExecuteScalarAsync() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the column names in table order, which the callers compare position by position.
    /// </summary>
    private static async Task<string[]> ColumnsAsync(RunningServer running, string table)
    {
        if (running.PostgresConnection is not { } postgres)
        {
            return ColumnsOf(running.DatabasePath, table);
        }

        await using var connection = new Npgsql.NpgsqlConnection(postgres);
        await connection.OpenAsync();
        // information_schema promises no row order by itself, hence the sort on ordinal_position.
        // $1 is bound to the one unnamed parameter.
        await using var command = new Npgsql.NpgsqlCommand(
            "SELECT column_name FROM information_schema.columns WHERE table_name = $1 ORDER BY ordinal_position", connection);
        command.Parameters.Add(new Npgsql.NpgsqlParameter { Value = table });
        await using var reader = await command.ExecuteReaderAsync();
        var columns = new List<string>();
        while (await reader.ReadAsync())
        {
            columns.Add(reader.GetString(0));
        }

        return [.. columns];
    }

    private static string[] ColumnsOf(string databasePath, string table)
    {
        // Read-only, so the check cannot change or create the file. Without pooling, the file is
        // released as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
        command.Parameters.AddWithValue("$table", table);
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read())
        {
            columns.Add(reader.GetString(0));
        }

        return [.. columns];
    }
}
