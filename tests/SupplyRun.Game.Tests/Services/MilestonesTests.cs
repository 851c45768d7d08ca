/*
 * Tests how the distance milestones of a downloaded configuration become attribution events. Each
 * test serves Config from a ReplyServer, boots into the game scene through OpenGameAsync, and
 * compares the SDK's sent events with the saved flags. xUnit builds a new instance per test, so
 * each has its own apiKey and reads only the events sent under it. Dispose puts the static debug
 * switch back for the tests that follow.
 */
using System.Security.Cryptography;
using System.Text;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Scenes;
using SupplyRun.Sdk.Attribution;

namespace SupplyRun.Game.Tests.Services;

public sealed class MilestonesTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    /// <summary>
    /// Two entries share a name, so their marks share flags by position: b_50 uses the flag of
    /// km_100, and b_5000 that of km_1000.
    /// </summary>
    private const string Config = """
        {"ppe_events": [
            {"name": "DISTANCE_REACHED", "prefix": "km_", "marks": [100, 500, 1000]},
            {"name": "LEVEL_REACHED", "prefix": "lv_", "marks": [1]},
            {"name": "DISTANCE_REACHED", "prefix": "b_", "marks": [50, 60, 5000]}
        ]}
        """;

    private readonly bool wasDebugBuild = Application.isDebugBuild;
    private readonly string apiKey = "attribution-key-" + Guid.NewGuid().ToString("N");

    public void Dispose() => Application.isDebugBuild = wasDebugBuild;

    [Fact]
    public async Task Marks_passed_are_reported_once_per_position_shared_by_entries_of_the_same_name()
    {
        using var config = new ReplyServer(Config);
        using var scope = await OpenGameAsync(config.BaseUrl, debugBuild: false);
        var milestones = scope.Harness.Find<Milestones>();
        var sdk = AttributionSdk.SharedInstance(apiKey);
        Assert.Empty(sdk.SentEvents);

        // 650 passes km_100, km_500, b_50 and b_60, but the flags of positions 0 and 1 serve both
        // entries, so the b_ marks are not sent.
        milestones.CheckMilestone(650);
        Assert.Equal(["km_100", "km_500"], sdk.SentEvents);
        Assert.Equal([1, 1, 0], Flags());

        // A mark has to be exceeded: exactly 1000 does not report km_1000.
        milestones.CheckMilestone(1000);
        Assert.Equal(2, sdk.SentEvents.Count);

        milestones.CheckMilestone(6000);
        Assert.Equal(["km_100", "km_500", "km_1000"], sdk.SentEvents);
        Assert.Equal([1, 1, 1], Flags());
        Assert.False(KeyValueStore.HasKey("LEVEL_REACHEDMilestone0"));

        var keyHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(apiKey)));
        // The server fixture is shared by the class, so rows are picked by the hash of this test's
        // key. The names are sorted below because arrival order is not part of the check.
        var rows = await server.AttributionEventsWhenAsync(rows => rows.Count(r => r["key_hash"] == keyHash) >= 3);
        Assert.Equal(["km_100", "km_1000", "km_500"], rows.Where(r => r["key_hash"] == keyHash).Select(r => r["name"]).Order());
        Assert.DoesNotContain(rows, r => r["raw_query"]!.Contains(apiKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_development_build_sends_every_mark_at_start_without_touching_the_flags()
    {
        using var config = new ReplyServer(Config);
        using var scope = await OpenGameAsync(config.BaseUrl, debugBuild: true);
        var sdk = AttributionSdk.SharedInstance(apiKey);

        Assert.Equal(["km_100", "km_500", "km_1000", "b_50", "b_60", "b_5000"], sdk.SentEvents);
        Assert.Equal([0, 0, 0], Flags());
    }

    private static int[] Flags() => [.. Enumerable.Range(0, 3).Select(p => KeyValueStore.GetInt(Milestones.FlagKey("DISTANCE_REACHED", p)))];

    private HostTask<ServicesScope> OpenGameAsync(string configBase, bool debugBuild) => new(OpenGameCoreAsync(configBase, debugBuild), s => s.Host.Context);

    private async Task<ServicesScope> OpenGameCoreAsync(string configBase, bool debugBuild)
    {
        // Set before Boot, because a debug build sends its marks while the scene starts.
        Application.isDebugBuild = debugBuild;
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: configBase + "/conf");
        settings.APIKEY = apiKey;
        var scope = new ServicesScope(settings, BuildList.Scenes);
        scope.Harness.Boot();
        await scope.UntilAsync(() => SceneManager.GetActiveScene().name == "Game", "the game scene opens");
        scope.Harness.Frames(2);
        return scope;
    }
}
