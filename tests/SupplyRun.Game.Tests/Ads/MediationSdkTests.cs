/*
 * Runs the simulated SDK through the game's own boot and checks what the game sees of it. The key
 * tests cover a refused key, which must hold the game on the loading screen, and an accepted one.
 * The others provoke load and display errors, a missing unit identifier and the banner's
 * placement. Errors are observed both at the SDK's callbacks and as events stored on the server.
 */
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Rendering;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Scenes.Loading;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The simulated mediation SDK as the game meets it: its key check, its errors and its full-screen rules.</summary>
public sealed class MediationSdkTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Exactly 86 characters from the allowed set: 26 + 26 letters, 10 digits, '-' and '_', then 22
    /// letters more.
    /// </summary>
    private const string GoodKey = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_abcdefghijklmnopqrstuv";

    /// <summary>
    /// Each key breaks one rule: empty, too short, one character too long, or the right length of
    /// 86 with '+' and '/' in place of '-' and '_'.
    /// </summary>
    [Theory]
    [InlineData("", "no SDK key is set")]
    [InlineData("short-key", "the SDK key has 9 characters instead of 86")]
    [InlineData(GoodKey + "x", "the SDK key has 87 characters instead of 86")]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+/abcdefghijklmnopqrstuv", "the SDK key has 2 characters other than letters, digits, '-' and '_'")]
    public async Task A_refused_key_fails_initialisation_with_an_error_line_and_the_loading_screen_stays_up_and_says_why(string key, string why)
    {
        var settings = ServicesScope.SettingsFor(server.BaseUrl);
        settings.MediationSdkKey = key;
        using var scope = new ServicesScope(settings);
        var sent = new List<string>();
        scope.Harness.Boot();
        ZebEventApi.EventSent += sent.Add;

        await scope.UntilAsync(() => MediationSdk.InitializationError != null, "the key to be refused");
        // Runs on after the refusal, so a late scene change or initialisation event would still be
        // caught.
        await scope.SettleAsync(1);

        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.False(ZebManager.zeb!.isReady);
        Assert.DoesNotContain("MEDIATION_INITIALIZED", sent);
        var error = Assert.Single(scope.Errors, e => e.StartsWith("Mediation SDK: initialisation failed", StringComparison.Ordinal));
        Assert.Contains(why, error, StringComparison.Ordinal);
        // The error must not repeat the key. A key of length zero is skipped because any text
        // contains it.
        if (key.Length > 0)
        {
            Assert.DoesNotContain(key, error, StringComparison.Ordinal);
        }

        var status = scope.Harness.Find<LoadingScreen>().statusText!.text;
        Assert.StartsWith("Ads could not start:\n", status, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_well_formed_key_initialises_with_the_user_id_and_in_a_debug_build_the_advertising_id_as_test_device(bool debugBuild)
    {
        // Whichever configuration the tests were built in, the game's build flag decides.
        using var scope = await AdsScope.StartAsync(server, beforeBoot: () => Application.isDebugBuild = debugBuild);
        // StartAsync returns only once the ads have initialised, so the SDK can be queried
        // straight away.
        Assert.True(MediationSdk.IsInitialized());
        Assert.Equal(ZebEvent.User!.Uid, MediationSdk.UserId);
        Assert.Equal(debugBuild ? [ZebEvent.User.Idfa] : [], MediationSdk.TestDeviceAdvertisingIdentifiers);
    }

    [Fact]
    public async Task Loads_fail_with_realistic_codes_and_shows_out_of_turn_fail_to_display()
    {
        using var scope = await AdsScope.StartAsync(server, m =>
        {
            // Each banner load times out after the 2 s set below, and that number reappears in the
            // error message; the full-screen units still load normally.
            m.Banner.TimeoutRate = 1;
            m.LoadTimeoutSeconds = 2;
        });
        var failures = new List<(string Unit, ErrorInfo Error)>();
        MediationCallbacks.Banner.OnAdLoadFailedEvent += (unit, error) => failures.Add((unit, error));
        var displayFailures = new List<ErrorInfo>();
        MediationCallbacks.Interstitial.OnAdDisplayFailedEvent += (_, error, _) => displayFailures.Add(error);
        MediationCallbacks.Rewarded.OnAdDisplayFailedEvent += (_, error, _) => displayFailures.Add(error);
        scope.Until(() => failures.Count == 1, "the banner's load to time out", 5f);
        Assert.Equal(MediationErrorCode.NetworkTimeout, failures[0].Error.Code);
        Assert.Equal("The ad request timed out after 2 seconds", failures[0].Error.Message);
        var stored = await scope.StoredAsync("AD_FAILED_BANNER", 1);
        Assert.Equal(("AD_FAILED_BANNER", "1", "error message: The ad request timed out after 2 seconds"), stored[0]);

        scope.Until(() => AdsScope.Inter.IsReady() && AdsScope.Rv.IsReady(), "the full-screen ads to load");
        // The order matters. The unknown unit fails as not ready, the interstitial then takes the
        // screen, and the rewarded video is refused because of it. That gives two display failures
        // from three calls.
        MediationSdk.ShowInterstitial("not-loaded-unit");
        MediationSdk.ShowInterstitial(AdsScope.Inter.ADUnitId);
        MediationSdk.ShowRewardedAd(AdsScope.Rv.ADUnitId);
        scope.Harness.Frames(2);
        Assert.Equal([MediationErrorCode.FullscreenAdNotReady, MediationErrorCode.FullscreenAdAlreadyShowing], displayFailures.Select(e => e.Code));
        Assert.Equal("Attempting to show ad when another fullscreen ad is already showing", displayFailures[1].Message);

        // The rewarded video was not consumed by the refused show.
        Assert.True(MediationSdk.IsRewardedAdReady(AdsScope.Rv.ADUnitId));
    }

    [Fact]
    public async Task A_configuration_without_a_unit_identifier_leaves_the_unit_failing_through_its_retries()
    {
        // The "rv" entry is left empty while the banner and interstitial have identifiers, so only
        // the rewarded unit ends up with an empty one.
        const string config = """{"monetization":{"mediation":{"meta":{"banner":{"android_id":"b"},"inter":{"android_id":"i"},"rv":{}}}},"show_inter_freq":2}""";
        using var reply = new ReplyServer(config);
        // The configuration comes from the local reply server, while events still go to the shared
        // server.
        using var scope = await AdsScope.StartAsync(server, configUrl: reply.BaseUrl + "/config/app.json");
        var rv = AdsScope.Rv;
        Assert.Equal("", rv.ADUnitId);

        // The first load and two retries, after waits of 4 s and 8 s, need about 12 s of the 20
        // allowed.
        scope.Until(() => scope.TimesOf("RV LoadAd()").Count() == 3, "two retries", 20f);
        var failed = await scope.StoredAsync("AD_FAILED_RV", 2);
        // A third failure may already be stored, so the events are sorted and only the first two,
        // with counts 1 and 2, are compared.
        Assert.Equal(
            [("AD_FAILED_RV", "1", "error message: Ad unit id is empty"), ("AD_FAILED_RV", "2", "error message: Ad unit id is empty")],
            failed.Order().Take(2));
        Assert.Equal(AdStatus.Idle, rv.CurrentStatus);
    }

    [Fact]
    public async Task The_banner_is_a_strip_at_the_bottom_centre_of_the_screen()
    {
        using var scope = await AdsScope.StartAsync(server);
        scope.Until(() => MediationSdk.IsBannerVisible(AdsScope.Banner.ADUnitId), "the banner to show");
        var corners = new Vector3[4];
        scope.Harness.Object("MediationBanner").rectTransform!.GetWorldCorners(corners);
        // Corners 0 and 2 are the bottom left and top right, so their mean X is the strip's
        // centre. The last argument is the number of decimal places compared.
        Assert.Equal(0f, corners[0].Y, 1);
        Assert.Equal(Screen.width / 2f, (corners[0].X + corners[2].X) / 2f, 1);
        Assert.True(corners[2].X - corners[0].X < Screen.width);
    }
}
