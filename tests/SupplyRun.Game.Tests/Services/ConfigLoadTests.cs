/*
 * Checks how the loader joins two downloads, the configuration and the server time, into one
 * delivered object, and how later refreshes restamp the time on it. The tests build a one-object
 * scene around ZebConfigManager, and Boot starts the load with a callback that appends to the
 * delivered list. From there they step the host until something is delivered and look at the
 * object, the loader's counter and the logged errors. Replies come from the shared real server,
 * from a canned ReplyServer or from a dead address, depending on which side is to fail.
 */
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Config;

namespace SupplyRun.Game.Tests.Services;

public sealed class ConfigLoadTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const string ValidConfig = """{"show_inter_freq": 3, "ppe_events": [{"name": "DISTANCE_REACHED", "prefix": "km_", "marks": [100, 500]}]}""";

    /// <summary>
    /// The test framework creates a new instance for each test case, so the list starts empty and
    /// its length counts the deliveries of one loader.
    /// </summary>
    private readonly List<ZebConfigJson?> delivered = [];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_join_fires_once_on_the_second_download_whichever_finishes_first(bool configFirst)
    {
        // The held server keeps its reply back until Release, which fixes the finishing order. It
        // plays the time service when the configuration is to come first, and the configuration
        // host otherwise.
        using var late = new ReplyServer(configFirst ? """{"unixtime": 1700000000}""" : ValidConfig, held: true);
        var settings = ServicesScope.SettingsFor(configFirst ? late.BaseUrl : server.BaseUrl, configUrl: configFirst ? server.ConfigUrl : late.BaseUrl + "/conf");
        using var scope = new ServicesScope(settings, [Scene(settings.JsonConfUrl)]);
        var loader = Boot(scope);

        await scope.UntilAsync(() => loader.counter == 1, "the first download finishes");
        await scope.SettleAsync();
        // Settling gives a premature callback the chance to show itself; one finished download
        // must not deliver.
        Assert.Empty(delivered);
        Assert.Equal(1, loader.counter);

        late.Release();
        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers");
        await scope.SettleAsync();

        var conf = Assert.Single(delivered);
        Assert.NotNull(conf);
        // The counter does not rest at 2 after the join but reads 10000.
        Assert.Equal(10000, loader.counter);
        if (configFirst)
        {
            Assert.Equal(1700000000, conf!.ServerEpochUTC);
            // This is the frequency in the real server's own configuration; the canned one uses 3,
            // so the two sources can be told apart.
            Assert.Equal(2, conf.show_inter_freq);
        }
        else
        {
            AssertNearNow(conf!.ServerEpochUTC);
            Assert.Equal(3, conf.show_inter_freq);
            Assert.Equal([100, 500], conf.ppe_events.Single().marks);
        }
    }

    [Fact]
    public async Task A_failed_first_time_fetch_stamps_minus_one_and_the_refresh_stamps_the_server_time()
    {
        var settings = ServicesScope.SettingsFor(ReplyServer.DeadUrl(), configUrl: server.ConfigUrl);
        using var scope = new ServicesScope(settings, [Scene(settings.JsonConfUrl)]);
        Boot(scope);

        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers");
        var conf = Assert.Single(delivered)!;
        Assert.Equal(-1, conf.ServerEpochUTC);
        Assert.Contains(scope.Errors, e => e.StartsWith("Time service " + settings.TimeServiceBase, StringComparison.Ordinal));

        // The settings object is changed while the loader runs, and the next refresh uses the new
        // address.
        settings.TimeServiceBase = server.BaseUrl;
        // Stops one second short of the refresh, so the stamp must still be the one from the
        // failed fetch.
        scope.Host.StepSeconds(ZebConfigManager.RefreshSeconds - 1f);
        await scope.SettleAsync(0.2);
        Assert.Equal(-1, conf.ServerEpochUTC);

        await scope.UntilAsync(() => conf.ServerEpochUTC > 0, "the refresh restamps the time");
        AssertNearNow(conf.ServerEpochUTC);
        // The refresh writes into the object already delivered and does not call back a second
        // time.
        Assert.Single(delivered);
    }

    [Fact]
    public async Task A_refresh_that_fails_keeps_the_last_good_time()
    {
        var settings = ServicesScope.SettingsFor(server.BaseUrl);
        using var scope = new ServicesScope(settings, [Scene(settings.JsonConfUrl)]);
        var loader = Boot(scope);
        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers");
        // The number is copied because a refresh changes the delivered object in place.
        var stamped = delivered[0]!.ServerEpochUTC;
        AssertNearNow(stamped);

        settings.TimeServiceBase = ReplyServer.DeadUrl();
        scope.Host.StepSeconds(ZebConfigManager.RefreshSeconds + 1f);
        // The loader's own time drops to -1 on failure, which shows that the refresh ran, while
        // the delivered stamp stays. A failed first fetch differs: it stamps -1.
        await scope.UntilAsync(() => loader.unixTime == -1, "the refresh fails");
        Assert.Equal(stamped, delivered[0]!.ServerEpochUTC);
    }

    /// <summary>
    /// Cut-off JSON and an array root deliver null and log an error, and an empty body delivers
    /// null without one. An empty object is a valid configuration with default values.
    /// </summary>
    [Theory]
    [InlineData("{\"monetization\": ", false, "Error parsing conf json ")]
    [InlineData("[1, 2]", false, "Error parsing conf json ")]
    [InlineData("", false, null)]
    [InlineData("{}", true, null)]
    [InlineData("{\"unknown\": 1, \"ppe_events\": [{\"name\": \"DISTANCE_REACHED\"}]}", true, null)]
    public async Task Unreadable_empty_and_member_less_configurations(string body, bool delivers, string? errorStart)
    {
        using var reply = new ReplyServer(body);
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: reply.BaseUrl + "/conf");
        using var scope = new ServicesScope(settings, [Scene(settings.JsonConfUrl)]);
        Boot(scope);

        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers");
        var conf = Assert.Single(delivered);
        Assert.Equal(delivers, conf != null);
        if (errorStart == null)
        {
            Assert.Empty(scope.Errors);
        }
        else
        {
            Assert.Contains(scope.Errors, e => e.StartsWith(errorStart, StringComparison.Ordinal));
        }

        if (conf != null)
        {
            // Missing nested sections are filled in, so this chain can be read without null
            // checks.
            Assert.Equal("", conf.monetization.mediation.meta.banner.android_id);
            Assert.Equal(0, conf.show_inter_freq);
            Assert.All(conf.ppe_events, e => Assert.Empty(e.marks));
            AssertNearNow(conf.ServerEpochUTC);
        }
    }

    /// <summary>
    /// Wrong types, and even the out-of-range 1e400, are tolerated in these members, and ServerTime
    /// stays at its default. The frequency may be written as any whole number, so 2.0 and 3e0 are
    /// read as 2 and 3.
    /// </summary>
    [Theory]
    [InlineData("""{"show_inter_freq": 2.0, "ServerTime": "2024-03-05 14:07", "ServerEpochUTC": "n/a"}""", 2)]
    [InlineData("""{"show_inter_freq": 4, "ServerTime": 17, "ServerEpochUTC": 1e400}""", 4)]
    [InlineData("""{"show_inter_freq": 3e0, "ServerTime": null, "ServerEpochUTC": {"at": [1]}}""", 3)]
    [InlineData("""{"monetization": {"mediation": {"name": 7, "meta": {"name": [], "rv": {"android_id": "rv-1", "ios_id": 99}}}}, "show_inter_freq": 1}""", 1)]
    public async Task Members_the_game_does_not_read_never_fail_the_document(string body, int frequency)
    {
        using var reply = new ReplyServer(body);
        var settings = ServicesScope.SettingsFor(server.BaseUrl, configUrl: reply.BaseUrl + "/conf");
        using var scope = new ServicesScope(settings, [Scene(settings.JsonConfUrl)]);
        Boot(scope);

        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers");
        var conf = Assert.Single(delivered);
        Assert.NotNull(conf);
        Assert.Empty(scope.Errors);
        Assert.Equal(frequency, conf.show_inter_freq);
        Assert.Equal(default, conf.ServerTime);
        AssertNearNow(conf.ServerEpochUTC);
    }

    /// <summary>
    /// A readable reply that lacks the time stamps 0, and an unreadable one stamps -1. The
    /// configuration is delivered either way.
    /// </summary>
    [Theory]
    [InlineData("""{"abbreviation": "UTC"}""", 0L, null)]
    [InlineData("", -1L, "Error parsing conf json ")]
    [InlineData("<html>busy</html>", -1L, "Error parsing conf json ")]
    public async Task Time_replies_without_a_time_stamp_zero_or_minus_one(string body, long stamped, string? errorStart)
    {
        using var reply = new ReplyServer(body);
        var settings = ServicesScope.SettingsFor(reply.BaseUrl, configUrl: server.ConfigUrl);
        using var scope = new ServicesScope(settings, [Scene(settings.JsonConfUrl)]);
        Boot(scope);

        await scope.UntilAsync(() => delivered.Count > 0, "the join delivers");
        Assert.Equal(stamped, delivered.Single()!.ServerEpochUTC);
        if (errorStart != null)
        {
            Assert.Contains(scope.Errors, e => e.StartsWith(errorStart, StringComparison.Ordinal));
        }
    }

    private static SceneDefinition Scene(string configUrl) =>
        new("Config", () => new GameObject("Loader").AddComponent(new ZebConfigManager { JsonConfUrl = configUrl }));

    /// <summary>
    /// The load starts after the scene has booted, since the component does not exist before then.
    /// </summary>
    private ZebConfigManager Boot(ServicesScope scope)
    {
        scope.Harness.Boot();
        var loader = scope.Harness.Find<ZebConfigManager>();
        loader.LoadConfig(delivered.Add);
        return loader;
    }

    /// <summary>
    /// Thirty seconds either way absorb the delay between the server's stamp and this check.
    /// </summary>
    private static void AssertNearNow(long unixTime) =>
        Assert.InRange(unixTime, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 30, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 30);
}
