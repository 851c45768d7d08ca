using System.Text.Json;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Events;

public sealed class EventStorageTests
{
    [Fact]
    public async Task A_valid_event_is_stored_with_every_field_as_a_column_and_read_back_through_the_list()
    {
        await using var running = await RunningServer.StartAsync();
        var sent = EventQuery.Sample();
        var query = EventQuery.Encode(sent);

        var answer = await running.GetRawAsync(EventQuery.Path + "?" + query);

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        foreach (var field in EventQuery.Fields)
        {
            Assert.Equal(sent[field], row.GetProperty(field).GetString());
        }

        Assert.Equal(query, row.GetProperty("raw_query").GetString());
        var receivedAt = row.GetProperty("received_at").GetDateTimeOffset();
        Assert.InRange(receivedAt, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));

        await running.StopAsync();
        Assert.Equal(["id", "received_at", .. EventQuery.Fields, "raw_query"], ColumnsOf(running.DatabasePath, "events"));
    }

    [Theory]
    [InlineData("error message: no fill & retry later")]
    [InlineData("a=b&event=FORGED&c")]
    [InlineData("100% sure + plus; semi, comma / slash ? question # hash")]
    [InlineData("Zürich 🚚 — naïve")]
    [InlineData("line one\nline two\ttab")]
    public async Task A_percent_encoded_comment_arrives_verbatim_and_cannot_add_query_members(string comment)
    {
        await using var running = await RunningServer.StartAsync();

        var answer = await running.GetRawAsync(EventQuery.Target(EventQuery.Sample("AD_FAILED_RV", comment)));

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal(comment, row.GetProperty("comment").GetString());
        Assert.Equal("AD_FAILED_RV", row.GetProperty("event").GetString());
        Assert.Equal("2024-03-05 14:07:09.042", row.GetProperty("created_at_utc").GetString());
    }

    [Theory]
    [InlineData("'); DROP TABLE events; --")]
    [InlineData("x' OR '1'='1")]
    [InlineData("\"; DELETE FROM events; --")]
    [InlineData("Robert'); DROP TABLE attribution_events;--")]
    [InlineData("$p1")]
    public async Task Values_that_look_like_sql_are_stored_verbatim_and_do_nothing(string value)
    {
        await using var running = await RunningServer.StartAsync();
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

        var byName = await running.ListAsync(EventQuery.ListPath, "?name=" + Uri.EscapeDataString(value));
        Assert.Equal(value, Assert.Single(byName).GetProperty("event").GetString());
    }

    [Fact]
    public async Task Fields_not_sent_are_stored_as_absent_and_unknown_members_stay_in_the_raw_query()
    {
        await using var running = await RunningServer.StartAsync();

        var answer = await running.GetRawAsync(EventQuery.Path + "?event=CONFIG_LOADED&build=nightly");

        Assert.Equal(204, answer.Status);
        var row = Assert.Single(await running.ListAsync(EventQuery.ListPath));
        Assert.Equal("CONFIG_LOADED", row.GetProperty("event").GetString());
        Assert.Equal(JsonValueKind.Null, row.GetProperty("comment").ValueKind);
        Assert.Equal("event=CONFIG_LOADED&build=nightly", row.GetProperty("raw_query").GetString());
        Assert.False(row.TryGetProperty("build", out _));
    }

    private static string[] ColumnsOf(string databasePath, string table)
    {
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
