using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Tests.Services;

public sealed class SettingsPrecedenceTests
{
    private static readonly ServiceSettings Defaults = new() { JsonConfUrl = "http://default.test/conf.json", HttpTimeoutSeconds = 10 };

    [Theory]
    [InlineData(false, false, false, "http://default.test/conf.json")]
    [InlineData(true, false, false, "http://file.test/conf.json")]
    [InlineData(true, true, false, "http://env.test/conf.json")]
    [InlineData(false, true, false, "http://env.test/conf.json")]
    [InlineData(true, true, true, "http://cli.test/conf.json")]
    [InlineData(true, false, true, "http://cli.test/conf.json")]
    [InlineData(false, false, true, "http://cli.test/conf.json")]
    public void Each_layer_overrides_the_ones_below(bool file, bool environment, bool commandLine, string expected)
    {
        var problems = new List<string>();
        var settings = ServiceSettingsReader.Read(
            Defaults,
            file ? """{"JsonConfUrl": "http://file.test/conf.json", "HttpTimeoutSeconds": 4}""" : null,
            environment ? new Dictionary<string, string> { ["SUPPLYRUN_JsonConfUrl"] = "http://env.test/conf.json" } : [],
            commandLine ? ["--fullscreen", "--JsonConfUrl", "http://cli.test/conf.json"] : ["--fullscreen"],
            problems);

        Assert.Equal(expected, settings.JsonConfUrl);
        Assert.Equal(file ? 4 : 10, settings.HttpTimeoutSeconds);
        Assert.Empty(problems);
        Assert.Equal("http://default.test/conf.json", Defaults.JsonConfUrl);
    }

    [Fact]
    public void Every_key_is_read_from_the_command_line_in_both_forms_and_base_urls_lose_a_trailing_slash()
    {
        var problems = new List<string>();
        var settings = ServiceSettingsReader.Read(
            new ServiceSettings(),
            null,
            new Dictionary<string, string>(),
            ["--TimeServiceBase=http://time.test/", "--EventsServerBase", "https://events.test", "--APIKEY", "k1", "--MediationSdkKey", "k2",
                "--HttpTimeoutSeconds", "2.5", "--DataDir", "saves"],
            problems);

        Assert.Empty(problems);
        Assert.Equal("http://time.test", settings.TimeServiceBase);
        Assert.Equal("https://events.test", settings.EventsServerBase);
        Assert.Equal("k1", settings.APIKEY);
        Assert.Equal("k2", settings.MediationSdkKey);
        Assert.Equal(2.5, settings.HttpTimeoutSeconds);
        Assert.Equal(Path.GetFullPath("saves"), settings.DataDir);
    }

    private static ServiceSettings WithKey()
    {
        var settings = Defaults.Clone();
        settings.APIKEY = "secret-default";
        return settings;
    }

    [Fact]
    public void Unusable_values_are_reported_without_the_keys_and_leave_the_lower_layer_in_place()
    {
        var problems = new List<string>();
        var settings = ServiceSettingsReader.Read(
            WithKey(),
            "{ not json",
            new Dictionary<string, string> { ["SUPPLYRUN_HttpTimeoutSeconds"] = "-3", ["SUPPLYRUN_JsonConfUrl"] = "ftp://x" },
            ["--APIKEY"],
            problems);

        Assert.Equal("http://default.test/conf.json", settings.JsonConfUrl);
        Assert.Equal(10, settings.HttpTimeoutSeconds);
        Assert.Equal("secret-default", settings.APIKEY);
        Assert.Equal(4, problems.Count);
        Assert.DoesNotContain(problems, p => p.Contains("secret", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-default", settings.ToString(), StringComparison.Ordinal);
        Assert.Contains("APIKEY=(set)", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Logged_settings_show_urls_without_credentials_or_query()
    {
        var settings = new ServiceSettings { JsonConfUrl = "https://user:pw@conf.test/app.json?token=abc", EventsServerBase = "http://events.test:8080" };

        var shown = settings.ToString();

        Assert.Contains("JsonConfUrl=https://conf.test/app.json ", shown, StringComparison.Ordinal);
        Assert.Contains("EventsServerBase=http://events.test:8080 ", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("pw", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("abc", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_options_are_left_when_the_settings_options_are_taken_out()
    {
        string[] args = ["--width", "540", "--DataDir", "saves", "--jsonconfurl=http://c.test/a.json", "--mute", "--APIKEY", "k", "--frames", "5"];

        Assert.Equal(["--width", "540", "--mute", "--frames", "5"], ServiceSettingsReader.WithoutSettings(args));
    }
}
