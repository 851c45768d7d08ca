using System.Text.Json;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

/// <summary>
/// A running server whose clock reads <see cref="Now"/>, on the store of <see cref="Store"/>,
/// seeded once with sessions, ad events and milestones whose every count is known. The figures
/// the tests expect are worked out by hand from the list below, each with the sessions it comes from.
/// </summary>
public abstract class SeededDashboard(StoreKind store) : IAsyncLifetime
{
    public static readonly DateTimeOffset Now = new(2024, 3, 5, 14, 30, 0, TimeSpan.Zero);

    /// <summary>S1…S7 in the tests' comments, in this order.</summary>
    public static readonly SeededSession[] Sessions =
    [
        new("2024-03-05 09:00:00.000", "player-a", "English", "OS 13", SeededSession.FullBoot, 90),
        new("2024-03-05 13:00:00.000", "player-a", "English", "OS 13", SeededSession.FullBoot, 400, StartSentTwice: true),
        // At midnight exactly: today's.
        new("2024-03-05 00:00:00.000", "player-b", "Spanish", "OS 14", SeededSession.FullBoot[..3], 30),
        new("2024-03-04 20:00:00.000", "player-c", "German", "OS 13", SeededSession.FullBoot[..2], null),
        // 24 hours before now exactly: inside the last 24 hours. Its boot skipped a step.
        new("2024-03-04 14:30:00.000", "player-d", "English", "OS 14", ["SESSION_START", "MEDIATION_INITIALIZED"], 4000),
        // A millisecond before: outside them; its end is stamped before its start.
        new("2024-03-04 14:29:59.999", "player-e", "French", "OS 13", SeededSession.FullBoot, -10),
        // Older than a week, inside 30 days.
        new("2024-02-20 10:00:00.000", "player-b", "Spanish", "OS 14", SeededSession.FullBoot, 200),
    ];

    private RunningServer? _running;
    private SkipException? _unavailable;

    public StoreKind Store => store;

    public RunningServer Running
    {
        get
        {
            // A store that this machine lacks skips the tests (or fails them under CI) one by one.
            if (_unavailable is not null)
            {
                throw _unavailable;
            }

            return _running ?? throw new InvalidOperationException("not started");
        }
    }

    public async Task InitializeAsync()
    {
        try
        {
            _running = await RunningServer.StartAsync(store, new FixedClock(Now));
        }
        catch (SkipException e)
        {
            _unavailable = e;
            return;
        }

        await SeedAsync(Running);
    }

    /// <summary>Sends the sessions, ad events and milestones below to <paramref name="running"/>.</summary>
    public static async Task SeedAsync(RunningServer running)
    {
        foreach (var session in Sessions)
        {
            await SeededSessions.SendAsync(running, session);
        }

        // Today's ad events (17), and five banner loads older than a week.
        const string today = "2024-03-05 10:00:00.000";
        await SeededSessions.SendRepeatedAsync(running, "AD_LOADED_BANNER", today, 3);
        await SeededSessions.SendRepeatedAsync(running, "AD_FAILED_BANNER", today, 1, "error message: No fill");
        await SeededSessions.SendRepeatedAsync(running, "SHOW_BANNER_CALLED", today, 2, "Ready");
        await SeededSessions.SendRepeatedAsync(running, "SHOW_BANNER_CALLED", today, 1, "Idle");
        await SeededSessions.SendRepeatedAsync(running, "AD_LOADED_INTER", today, 2);
        await SeededSessions.SendRepeatedAsync(running, "AD_FAILED_INTER", today, 2, "error message: timeout");
        await SeededSessions.SendRepeatedAsync(running, "SHOW_INTER_CALLED", today, 2, "Ready");
        await SeededSessions.SendRepeatedAsync(running, "AD_CLOSED_INTER", today, 2);
        await SeededSessions.SendRepeatedAsync(running, "AD_LOADED_RV", today, 1);
        await SeededSessions.SendRepeatedAsync(running, "SHOW_RV_CALLED", today, 1, "Idle");
        await SeededSessions.SendRepeatedAsync(running, "AD_LOADED_BANNER", "2024-02-20 11:00:00.000", 5);

        // Milestones: device 1 reports its first mark twice; "km_9" is no mark of the configuration.
        foreach (var (name, user) in new[]
        {
            ("distance_100", "device-1"), ("distance_100", "device-1"), ("distance_100", "device-2"), ("distance_100", "device-3"),
            ("distance_250", "device-1"), ("distance_250", "device-2"), ("distance_500", "device-1"), ("km_9", "device-9"),
        })
        {
            await SeededSessions.SendAttributionAsync(running, name, user);
        }
    }

    public async Task DisposeAsync()
    {
        if (_running is not null)
        {
            await _running.DisposeAsync();
        }
    }

    public Task<JsonElement> GetAsync(string panelAndQuery) => DashboardApi.GetAsync(Running, panelAndQuery);
}

public sealed class SqliteSeededDashboard() : SeededDashboard(StoreKind.Sqlite);

public sealed class PostgresSeededDashboard() : SeededDashboard(StoreKind.Postgres);
