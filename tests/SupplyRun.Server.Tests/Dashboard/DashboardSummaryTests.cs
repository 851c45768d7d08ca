/*
 * Tests that the summary tables behind the panels always agree with the stored events. Two tests
 * seed a store, keep every panel's answer, stop the server, alter the database file or schema
 * directly, and start a second server on the same store, whose answers must match the kept ones.
 * The third lets two servers work on one store at once and checks that no event is lost or counted
 * twice. All servers in a test share one fixed clock, because the panels' periods are counted back
 * from it and answers could not be compared otherwise.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

public sealed class DashboardSummaryTests
{
    /// <summary>
    /// Where a period is given it is 30 days, so that the seeded session and banner loads of 20
    /// February, older than the default week, are compared too.
    /// </summary>
    private static readonly string[] Panels =
    [
        "overview", "daily", "funnel?days=30", "ads?days=30", "milestones", "session-lengths?days=30", "audience?days=30", "latest",
    ];

    [SkippableTheory]
    [OnEachStore]
    public async Task A_store_from_before_the_dashboard_gets_the_same_figures_from_its_stored_events(StoreKind store)
    {
        var clock = new FixedClock(SeededDashboard.Now);
        await using var running = await RunningServer.StartAsync(store, clock);
        await SeededDashboard.SeedAsync(running);
        var kept = await AnswersAsync(running.Server.BaseAddress);
        // The server folds in the background, so it must be stopped before its tables are dropped
        // under it. Its store stays in place for the restart.
        await running.StopAsync();

        // What a store written before the dashboard existed lacks: every summary table and the mark of what they count.
        if (running.PostgresConnection is { } postgres)
        {
            await DropPostgresSummariesAsync(postgres);
        }
        else
        {
            DropSqliteSummaries(running.DatabasePath);
        }

        // Exactly one store is named: a null Postgres connection means SQLite, and only then is
        // the database path set.
        var options = new ServerOptions { PostgresConnection = running.PostgresConnection, Clock = clock };
        await using var restarted = await ServicesServer.StartAsync(
            running.PostgresConnection is null ? options with { DatabasePath = running.DatabasePath } : options);
        var rebuilt = await AnswersAsync(restarted.BaseAddress);

        // The raw response bodies are compared, so even a change in order or number format between
        // the counted and the rebuilt figures fails.
        Assert.Equal(kept, rebuilt);
    }

    [Fact]
    public async Task A_store_with_the_older_index_on_event_time_loses_it_and_answers_every_panel_the_same()
    {
        var clock = new FixedClock(SeededDashboard.Now);
        await using var running = await RunningServer.StartAsync(clock);
        await SeededDashboard.SeedAsync(running);
        var kept = await AnswersAsync(running.Server.BaseAddress);
        await running.StopAsync();
        // Puts the older index back by hand while no server runs; the restart below has to remove
        // it.
        RunSqlite(running.DatabasePath, "CREATE INDEX dashboard_events_by_time ON events (created_at_utc)");

        await using var restarted = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = running.DatabasePath, Clock = clock });

        Assert.Equal(kept, await AnswersAsync(restarted.BaseAddress));
        Assert.Equal(0L, RunSqlite(running.DatabasePath, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'dashboard_events_by_time'"));
    }

    /// <summary>
    /// Two servers on one store, each folding in the background and before every panel, while events reach both:
    /// every event is counted once, however the folds and the writers' commits interleave.
    /// </summary>
    [SkippableTheory]
    [OnEachStore]
    public async Task Events_arriving_while_two_servers_fold_are_each_counted_once(StoreKind store)
    {
        const int events = 600;
        const int senders = 8;
        var clock = new FixedClock(SeededDashboard.Now);
        await using var first = await RunningServer.StartAsync(store, clock);
        // The second server opens the store that the first one created, so both write to and fold
        // the same tables.
        var options = new ServerOptions { PostgresConnection = first.PostgresConnection, Clock = clock };
        await using var second = await ServicesServer.StartAsync(first.PostgresConnection is null ? options with { DatabasePath = first.DatabasePath } : options);
        Uri[] servers = [first.Server.BaseAddress, second.BaseAddress];
        // One hour before the fixed clock, inside the one-day period asked for below. The escaping
        // is needed for the space and colons in a query.
        var stamp = Uri.EscapeDataString(SeededDashboard.Now.AddHours(-1).ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));

        using var sent = new CancellationTokenSource();
        // These readers ask for a panel without pause while events arrive, which forces folds to
        // overlap with commits. They run until the last sender is done, and awaiting them
        // afterwards brings out any failed assertion.
        var readers = servers.Select(server => Task.Run(async () =>
        {
            while (!sent.IsCancellationRequested)
            {
                Assert.Equal(200, (await RawHttp.GetAsync(server, DashboardApi.Root + "ads?days=1")).Status);
            }
        })).ToArray();
        await Task.WhenAll(Enumerable.Range(0, senders).Select(sender => Task.Run(async () =>
        {
            // Sender 3 sends events 3, 11, 19 and so on, so the eight senders cover 0 to 599
            // without overlap. As eight is even, each sender stays with one server and each server
            // gets 300.
            for (var i = sender; i < events; i += senders)
            {
                // The time is the same for all events, so the number in the comment is what tells
                // them apart; identical requests would be stored as one delivery.
                var target = $"{EventQuery.Path}?event=AD_FAILED_INTER&comment=no%20fill%20{i}&created_at_utc={stamp}";
                Assert.Equal(204, (await RawHttp.GetAsync(servers[i % 2], target)).Status);
            }
        })));
        await sent.CancelAsync();
        await Task.WhenAll(readers);

        // Each server must report all 600, including the 300 that were sent to the other.
        foreach (var server in servers)
        {
            var answer = await RawHttp.GetAsync(server, DashboardApi.Root + "ads?days=1");
            using var document = System.Text.Json.JsonDocument.Parse(answer.Body);
            var inter = document.RootElement.Clone().Items("formats").Single(f => f.Text("format") == "INTER");
            Assert.Equal((long)events, inter.Long("failed"));
        }
    }

    /// <summary>
    /// Runs one statement on a connection of its own and returns the first value, or null for a
    /// statement without rows such as CREATE INDEX. Without pooling, disposing really closes the
    /// file.
    /// </summary>
    private static object? RunSqlite(string databasePath, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void DropSqliteSummaries(string databasePath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT type, name FROM sqlite_master WHERE name LIKE 'dashboard_%' AND type IN ('table', 'trigger')";
        // The names are collected first and the reader closed, because SQLite refuses to drop a
        // table while a query on the connection is still being read.
        var dropped = new List<(string Type, string Name)>();
        using (var reader = find.ExecuteReader())
        {
            while (reader.Read())
            {
                dropped.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        // Guards the test itself: if the tables were renamed and nothing matched, the restarted
        // server would have nothing to rebuild and the comparison would pass for no reason.
        Assert.Contains(dropped, d => d.Name == "dashboard_folded");
        foreach (var (type, name) in dropped)
        {
            using var drop = connection.CreateCommand();
            // Dropping a table takes its triggers with it, so a trigger listed after its table may
            // already be gone, hence IF EXISTS. Names cannot be bound as parameters and are quoted
            // instead.
            drop.CommandText = $"DROP {type.ToUpperInvariant()} IF EXISTS \"{name}\"";
            drop.ExecuteNonQuery();
        }
    }

    private static async Task DropPostgresSummariesAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // There is no IF EXISTS here, so a table missing from the schema fails the test instead of
        // being passed over.
        await using var drop = new NpgsqlCommand(
            """
            DROP TABLE dashboard_sessions, dashboard_player_days, dashboard_players, dashboard_daily_counts, dashboard_folded;
            """,
            connection);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Fetches the panels one after another and returns each body under its panel's query, so two
    /// results can be compared as whole dictionaries.
    /// </summary>
    private static async Task<Dictionary<string, string>> AnswersAsync(Uri server)
    {
        var answers = new Dictionary<string, string>();
        foreach (var panel in Panels)
        {
            var answer = await RawHttp.GetAsync(server, DashboardApi.Root + panel);
            Assert.Equal(200, answer.Status);
            answers[panel] = answer.Body;
        }

        return answers;
    }
}
