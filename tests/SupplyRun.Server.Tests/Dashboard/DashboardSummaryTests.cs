using Microsoft.Data.Sqlite;
using Npgsql;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

public sealed class DashboardSummaryTests
{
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
        await running.StopAsync();

        // What a store written before the dashboard existed lacks: every summary table and its triggers.
        if (running.PostgresConnection is { } postgres)
        {
            await DropPostgresSummariesAsync(postgres);
        }
        else
        {
            DropSqliteSummaries(running.DatabasePath);
        }

        var options = new ServerOptions { PostgresConnection = running.PostgresConnection, Clock = clock };
        await using var restarted = await ServicesServer.StartAsync(
            running.PostgresConnection is null ? options with { DatabasePath = running.DatabasePath } : options);
        var rebuilt = await AnswersAsync(restarted.BaseAddress);

        Assert.Equal(kept, rebuilt);
    }

    private static void DropSqliteSummaries(string databasePath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT type, name FROM sqlite_master WHERE name LIKE 'dashboard_%' AND type IN ('table', 'trigger')";
        var dropped = new List<(string Type, string Name)>();
        using (var reader = find.ExecuteReader())
        {
            while (reader.Read())
            {
                dropped.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        Assert.Contains(dropped, d => d.Type == "trigger");
        foreach (var (type, name) in dropped)
        {
            using var drop = connection.CreateCommand();
            drop.CommandText = $"DROP {type.ToUpperInvariant()} IF EXISTS \"{name}\"";
            drop.ExecuteNonQuery();
        }
    }

    private static async Task DropPostgresSummariesAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand(
            """
            DROP TRIGGER dashboard_on_event ON events;
            DROP TABLE dashboard_sessions, dashboard_player_days, dashboard_players, dashboard_daily_counts;
            """,
            connection);
        await drop.ExecuteNonQueryAsync();
    }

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
