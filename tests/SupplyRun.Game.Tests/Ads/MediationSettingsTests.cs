using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The mediation SDK's settings as the services' settings layers read them.</summary>
public sealed class MediationSettingsTests
{
    [Fact]
    public void Per_unit_behaviour_comes_from_the_file_the_environment_and_the_command_line_without_touching_the_defaults()
    {
        var defaults = new ServiceSettings();
        var problems = new List<string>();
        var settings = ServiceSettingsReader.Read(
            defaults,
            """{"InterFillRate": 0.25, "RvRewardBeforeHidden": "false", "BannerRefreshSeconds": 45}""",
            new Dictionary<string, string> { ["SUPPLYRUN_RVLOADLATENCYSECONDS"] = "3.5", ["SUPPLYRUN_InterDisplayFailureRate"] = "0.1" },
            ["--BannerTimeoutRate", "1", "--RvVideoSeconds=20"],
            problems);

        Assert.Empty(problems);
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
    public void A_value_that_cannot_be_used_is_reported_and_the_default_stays(string key, string value, string why)
    {
        var problems = new List<string>();
        var settings = ServiceSettingsReader.Read(new ServiceSettings(), null, new Dictionary<string, string>(), ["--" + key, value], problems);

        var problem = Assert.Single(problems);
        Assert.Contains(why, problem, StringComparison.Ordinal);
        var untouched = new ServiceSettings().Mediation;
        Assert.Equal(
            (untouched.Interstitial.FillRate, untouched.Rewarded.DisplayFailureRate, untouched.Banner.LoadLatencySeconds, untouched.RewardedVideoSeconds, untouched.Rewarded.RewardBeforeHidden),
            (settings.Mediation.Interstitial.FillRate, settings.Mediation.Rewarded.DisplayFailureRate, settings.Mediation.Banner.LoadLatencySeconds, settings.Mediation.RewardedVideoSeconds, settings.Mediation.Rewarded.RewardBeforeHidden));
    }

    [Fact]
    public void No_mediation_key_is_built_in_and_a_set_key_is_never_shown()
    {
        Assert.Equal("", new ServiceSettings().MediationSdkKey);
        var settings = new ServiceSettings { MediationSdkKey = Services.TestKeys.MediationSdk };
        Assert.True(Sdk.Mediation.SdkKey.IsWellFormed(settings.MediationSdkKey));
        Assert.DoesNotContain(settings.MediationSdkKey, settings.ToString(), StringComparison.Ordinal);
    }
}
