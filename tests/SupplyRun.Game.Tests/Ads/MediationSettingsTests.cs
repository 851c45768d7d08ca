/*
 * Feeds mediation settings through the game's layered reader as JSON text, environment variables
 * and command-line arguments, and checks where the values land in the typed settings. A value that
 * cannot be used must stop the read with a SettingsException, whose whole message is compared. The
 * keys the SDK lists are then matched against the game's own settings table, and the last test
 * keeps the SDK key out of ToString. Reading goes through the private Read helper, which forwards
 * to the one in SettingsPrecedenceTests.
 */
using SupplyRun.Composition.Settings;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Sdk.Mediation;
using SupplyRun.Settings;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The mediation SDK's settings as the game's settings layers read them.</summary>
public sealed class MediationSettingsTests
{
    [Fact]
    public void Per_unit_behaviour_comes_from_the_file_the_environment_and_the_command_line_without_touching_the_defaults()
    {
        // A separate instance, checked at the end: if the layers wrote into objects shared between
        // instances, its fill rate would turn from 1 into 0.25.
        var defaults = new ServiceSettings();
        // Environment names carry a prefix and match in upper or mixed case; the command line
        // takes a value as the next argument or after an equals sign.
        var settings = Read(
            """{"InterFillRate": 0.25, "RvRewardBeforeHidden": false, "BannerRefreshSeconds": 45}""",
            new() { ["SUPPLYRUN_RVLOADLATENCYSECONDS"] = "3.5", ["SUPPLYRUN_InterDisplayFailureRate"] = "0.1" },
            "--BannerTimeoutRate", "1", "--RvVideoSeconds=20");

        Assert.Equal(0.25, settings.Mediation.Interstitial.FillRate);
        Assert.Equal(0.1, settings.Mediation.Interstitial.DisplayFailureRate);
        Assert.False(settings.Mediation.Rewarded.RewardBeforeHidden);
        Assert.Equal(3.5, settings.Mediation.Rewarded.LoadLatencySeconds);
        Assert.Equal(1, settings.Mediation.Banner.TimeoutRate);
        Assert.Equal(45, settings.Mediation.BannerRefreshSeconds);
        Assert.Equal(20, settings.Mediation.RewardedVideoSeconds);
        Assert.Equal(1, defaults.Mediation.Interstitial.FillRate);
        Assert.True(defaults.Mediation.Rewarded.RewardBeforeHidden);
    }

    [Theory]
    [InlineData("InterFillRate", "1.5", "must be a share between 0 and 1")]
    [InlineData("RvDisplayFailureRate", "-0.1", "must be a share between 0 and 1")]
    [InlineData("BannerLoadLatencySeconds", "soon", "must be a number")]
    [InlineData("RvVideoSeconds", "0", "must be seconds above 0 and at most 3600")]
    [InlineData("RvRewardBeforeHidden", "maybe", "must be true or false")]
    public void A_value_that_cannot_be_used_is_an_error_naming_the_setting_and_the_reason(string key, string value, string why)
    {
        // With no file and an empty environment the command line is the one source, so the message
        // must name it.
        var error = Assert.Throws<SettingsException>(() => Read(null, [], "--" + key, value));

        Assert.Equal($"command line: {key} (\"{value}\") {why}.", error.Message);
    }

    [Fact]
    public void Every_mediation_setting_of_the_sdk_is_a_game_setting()
    {
        // The comparison is ordinal, so a key that differs from the SDK's only in case counts as
        // missing.
        var keys = ServiceSettingsTable.Layers.Settings.Select(setting => setting.Key).ToHashSet(StringComparer.Ordinal);

        Assert.All(MediationSettings.Keys, key => Assert.Contains(key, keys));
    }

    [Fact]
    public void No_mediation_key_is_built_in_and_a_set_key_is_never_shown()
    {
        Assert.Equal("", new ServiceSettings().MediationSdkKey);
        var settings = new ServiceSettings { MediationSdkKey = Services.TestKeys.MediationSdk };
        Assert.True(Sdk.Mediation.SdkKey.IsWellFormed(settings.MediationSdkKey));
        Assert.DoesNotContain(settings.MediationSdkKey, settings.ToString(), StringComparison.Ordinal);
    }

    private static ServiceSettings Read(string? fileText, Dictionary<string, string?> environment, params string[] args) =>
        Services.SettingsPrecedenceTests.Read(fileText, environment, args);
}
