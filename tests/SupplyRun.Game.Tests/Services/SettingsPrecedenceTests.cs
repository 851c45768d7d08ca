/*
 * Tests how the settings are put together from defaults, settings.json, environment variables and
 * the command line, and how unusable input is reported. Most tests go through Read, which writes
 * an optional settings file to a temporary folder and passes it with the given variables and
 * arguments to the game's FrontDoor. Others build a FrontDoor themselves to add options, capture
 * help and error output, or try a secret setting. Variables are passed in as a dictionary, so the
 * process environment is not changed.
 */
using SupplyRun.Composition.Settings;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Settings;

namespace SupplyRun.Game.Tests.Services;

/// <summary>The game's settings through its front door: defaults, settings.json, SUPPLYRUN_ variables, the command line.</summary>
public sealed class SettingsPrecedenceTests
{
    /// <summary>
    /// Stands in for a credential in the inputs, so a test can check that it does not turn up in
    /// messages or help. It is a const because attribute arguments need constants.
    /// </summary>
    private const string Secret = "secret-key-value";

    /// <summary>
    /// Later layers win in the order file, environment, command line. With all three given, the URL
    /// is the one from cli.test.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(true, false, false, "http://file.test/conf.json")]
    [InlineData(true, true, false, "http://env.test/conf.json")]
    [InlineData(false, true, false, "http://env.test/conf.json")]
    [InlineData(true, true, true, "http://cli.test/conf.json")]
    [InlineData(true, false, true, "http://cli.test/conf.json")]
    [InlineData(false, false, true, "http://cli.test/conf.json")]
    public void Each_layer_overrides_the_ones_below(bool file, bool environment, bool commandLine, string expected)
    {
        var settings = Read(
            file ? """{"JsonConfUrl": "http://file.test/conf.json", "HttpTimeoutSeconds": 4}""" : null,
            environment ? new() { ["SUPPLYRUN_JsonConfUrl"] = "http://env.test/conf.json" } : [],
            commandLine ? ["--JsonConfUrl", "http://cli.test/conf.json"] : []);

        Assert.Equal(expected, settings.JsonConfUrl);
        // Only the file sets the timeout, so its 4 must survive even when a higher layer replaces
        // the URL: layers merge key by key, not as whole documents. Without the file the default
        // of 10 remains.
        Assert.Equal(file ? 4 : 10, settings.HttpTimeoutSeconds);
    }

    [Fact]
    public void Every_key_is_read_from_the_command_line_in_both_forms_without_regard_to_case_and_base_urls_lose_a_trailing_slash()
    {
        // Mixes "--Key=value" with "--Key value" and varies the case of the names. TimeServiceBase
        // loses its trailing slash, and DataDir becomes a full path, resolved against the current
        // directory.
        var settings = Read(null, [],
            "--TimeServiceBase=http://time.test/", "--eventsserverbase", "https://events.test", "--APIKEY", "k1", "--MediationSdkKey", "k2",
            "--HttpTimeoutSeconds", "2.5", "--DATADIR", "saves");

        Assert.Equal("http://time.test", settings.TimeServiceBase);
        Assert.Equal("https://events.test", settings.EventsServerBase);
        Assert.Equal("k1", settings.APIKEY);
        Assert.Equal("k2", settings.MediationSdkKey);
        Assert.Equal(2.5, settings.HttpTimeoutSeconds);
        Assert.Equal(Path.GetFullPath("saves"), settings.DataDir);
    }

    [Fact]
    public void An_empty_address_from_a_higher_layer_hands_the_service_back_to_the_embedded_server()
    {
        // An empty string is a given value, not a missing one, so it replaces the file's address.
        // The variable's name also differs in case from the setting.
        var settings = Read("""{"EventsServerBase": "http://file.test"}""", new() { ["SUPPLYRUN_EVENTSSERVERBASE"] = "" });

        Assert.Equal("", settings.EventsServerBase);
    }

    /// <summary>
    /// The rows cover an unreadable file, unknown or repeated keys, values of the wrong kind or
    /// range, and misuse of the command line. JSON keys that differ only in case count as
    /// duplicates. A bad value in a higher layer is an error even when a lower one is good, as with
    /// -3 over 4. Credentials in a URL are cut up to the last '@', so a password that itself
    /// contains '@' or '/' stays hidden. A stray value is named by its position, counted from 1,
    /// and not by its text.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null, new string[0], "settings.json cannot be read")]
    [InlineData("""["JsonConfUrl"]""", null, new string[0], "settings.json cannot be read")]
    [InlineData("""{"JsonConfUrl": "http://a.test", "jsonconfurl": "http://b.test"}""", null, new string[0], "settings.json cannot be read")]
    [InlineData("""{"JsonConfUri": "http://a.test"}""", null, new string[0], "settings.json: \"JsonConfUri\" is not a setting.")]
    [InlineData("""{"HttpTimeoutSeconds": {"value": 3}}""", null, new string[0], "settings.json: HttpTimeoutSeconds must be a string, a number, true or false.")]
    [InlineData("""{"HttpTimeoutSeconds": "soon"}""", null, new string[0], "settings.json: HttpTimeoutSeconds (\"soon\") must be a number of seconds above 0 and at most 600.")]
    [InlineData(null, "SUPPLYRUN_HttpTimeoutSeconds=-3", new string[0], "environment variable SUPPLYRUN_HttpTimeoutSeconds: HttpTimeoutSeconds (\"-3\") must be a number")]
    [InlineData(null, "SUPPLYRUN_JsonConfUrl=ftp://x", new string[0], "environment variable SUPPLYRUN_JsonConfUrl: JsonConfUrl (\"ftp://x\") is not an absolute http or https URL.")]
    [InlineData("""{"HttpTimeoutSeconds": 4}""", "SUPPLYRUN_HttpTimeoutSeconds=-3", new string[0], "environment variable SUPPLYRUN_HttpTimeoutSeconds: HttpTimeoutSeconds (\"-3\")")]
    [InlineData(null, "SUPPLYRUN_RvFillRate=0.5", new[] { "--RvFillRate", "2" }, "command line: RvFillRate (\"2\") must be a share between 0 and 1.")]
    [InlineData(null, null, new[] { "--JsonConfUrl", "ftp://user:" + Secret + "@conf.test/app.json" }, "command line: JsonConfUrl (\"ftp://…@conf.test/app.json\") is not")]
    [InlineData(null, null, new[] { "--JsonConfUrl", "ftp://user:p@ss/" + Secret + "@conf.test/app.json" }, "command line: JsonConfUrl (\"ftp://…@conf.test/app.json\") is not")]
    [InlineData(null, null, new[] { "--TimeServiceBase", "time.test" }, "command line: TimeServiceBase (\"time.test\") is not an absolute http or https URL.")]
    [InlineData(null, null, new[] { "--HttpTimeoutSeconds=601" }, "command line: HttpTimeoutSeconds (\"601\") must be a number of seconds above 0")]
    [InlineData(null, null, new[] { "--APIKEY" }, "--APIKEY needs a value.")]
    [InlineData(null, null, new[] { "--APIKEY", "--DataDir", "x" }, "--APIKEY needs a value.")]
    [InlineData(null, null, new[] { "--APIKEY", "a", "--APIKEY", "b" }, "--APIKEY")]
    [InlineData(null, null, new[] { "--APIKY", Secret }, "Unknown option '--APIKY'.")]
    [InlineData(null, null, new[] { "--DataDir", "a", Secret }, "Argument 3 is a value that no option takes.")]
    public void A_value_that_cannot_be_used_stops_the_reading_with_one_line_naming_where_it_came_from(string? file, string? variable, string[] args, string expected)
    {
        var environment = new Dictionary<string, string?>();
        if (variable != null)
        {
            // Splits "NAME=value" at the first '=', so a value may contain further ones.
            environment[variable[..variable.IndexOf('=', StringComparison.Ordinal)]] = variable[(variable.IndexOf('=', StringComparison.Ordinal) + 1)..];
        }

        var error = Assert.Throws<SettingsException>(() => Read(file, environment, args));

        // The expected text is only a part of the message, because several rows give just its
        // beginning.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain(Secret, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("environment variable SUPPLYRUN_Token: Token must be 16 characters.", "SUPPLYRUN_Token", null)]
    [InlineData("command line: Token must be 16 characters.", null, "--Token")]
    public void A_secret_that_cannot_be_used_is_named_but_never_shown(string expected, string? variable, string? option)
    {
        // The check returns an error text for any input, so every value is refused. Marking the
        // setting as secret is what keeps the value out of the message, where other settings quote
        // theirs.
        var layers = new LayeredSettings<ServiceSettings>(
            [new("Token", "a secret", (_, _) => "must be 16 characters", s => s.APIKEY, secret: true)]);
        var door = new FrontDoor<ServiceSettings>("tool", "test", layers, () => new ServiceSettings(), hasSettingsFile: false);
        var environment = variable == null ? new Dictionary<string, string?>() : new() { [variable] = Secret };
        string[] args = option == null ? [] : [option, Secret];

        var error = Assert.Throws<SettingsException>(() => door.Read(args, new SettingsSources(null, environment)));

        // The whole message is compared, so any trace of the value added to it would fail the
        // test.
        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void Only_the_layer_that_wins_counts_so_a_bad_value_beneath_a_good_one_is_no_error()
    {
        // Both the file's "soon" and the variable's -3 would be refused on their own. The command
        // line's 7 wins, so neither of them is checked.
        var settings = Read("""{"HttpTimeoutSeconds": "soon"}""", new() { ["SUPPLYRUN_HttpTimeoutSeconds"] = "-3" }, "--HttpTimeoutSeconds", "7");

        Assert.Equal(7, settings.HttpTimeoutSeconds);
    }

    [Fact]
    public void Variables_that_are_not_settings_belong_to_someone_else_and_are_left_alone()
    {
        // Unknown names with the SUPPLYRUN_ prefix are ignored, whereas an unknown key in the file
        // or on the command line is an error. SUPPLYRUN_DataDir, given beside them, still has to
        // be read.
        var settings = Read(null, new() { ["SUPPLYRUN_POINTER_TESTS"] = "1", ["SUPPLYRUN_SERVER_PORT"] = "http", ["SUPPLYRUN_DataDir"] = "saves" });

        Assert.Equal(Path.GetFullPath("saves"), settings.DataDir);
    }

    [Fact]
    public void Logged_settings_show_urls_without_credentials_or_query()
    {
        var settings = new ServiceSettings { JsonConfUrl = "https://user:pw@conf.test/app.json?token=abc", EventsServerBase = "http://events.test:8080" };

        var shown = settings.ToString();

        // The space at the end of the expected text proves that the URL stops after its path, with
        // the query gone. A port is kept, as the next check shows.
        Assert.Contains("JsonConfUrl=https://conf.test/app.json ", shown, StringComparison.Ordinal);
        Assert.Contains("EventsServerBase=http://events.test:8080 ", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("pw", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("abc", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_executables_own_options_mix_with_the_settings_on_one_command_line()
    {
        var door = ServiceSettingsTable.FrontDoor("SupplyRun", "test");
        var width = CommandLineOptions.PositiveWholeNumber("--width", "N", "width");
        var mute = CommandLineOptions.Flag("--mute", "mute");
        // The extra options must be on the command before Read, which would otherwise refuse them
        // as unknown. They are then read from the parse result, while the settings come back as
        // their own object.
        door.Command.Options.Add(width);
        door.Command.Options.Add(mute);

        var (parsed, settings) = door.Read(
            ["--width", "540", "--DataDir", "saves", "--jsonconfurl=http://c.test/a.json", "--MUTE", "--APIKEY", "k"],
            new SettingsSources(null, new Dictionary<string, string?>()));

        Assert.Equal(540, parsed.GetValue(width));
        Assert.True(parsed.GetValue(mute));
        Assert.Equal("http://c.test/a.json", settings.JsonConfUrl);
        Assert.Equal("k", settings.APIKEY);
    }

    /// <summary>
    /// Help gives exit code 0 and leaves the error output empty. Bad usage gives 2 and one line
    /// that starts with the executable's name, whether the fault lies in an added option or in a
    /// setting.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, true, "")]
    [InlineData(new[] { "-h" }, 0, true, "")]
    [InlineData(new[] { "--frames" }, 2, false, "SupplyRun: --frames needs a value.")]
    [InlineData(new[] { "--frames", "0" }, 2, false, "SupplyRun: --frames needs a whole number above 0, not \"0\".")]
    [InlineData(new[] { "--fullscreen" }, 2, false, "SupplyRun: Unknown option '--fullscreen'.")]
    [InlineData(new[] { "--RvFillRate", "2" }, 2, false, "SupplyRun: command line: RvFillRate (\"2\") must be a share between 0 and 1.")]
    public void Help_answers_on_the_output_and_usage_errors_are_one_line_with_exit_code_2(string[] args, int exitCode, bool help, string error)
    {
        var door = ServiceSettingsTable.FrontDoor("SupplyRun", "test");
        door.Command.Options.Add(CommandLineOptions.PositiveWholeNumber("--frames", "N", "frames"));
        var output = new StringWriter();
        var errors = new StringWriter();

        var entry = door.Open(args, new SettingsSources(null, new Dictionary<string, string?>()), output, errors);

        Assert.Equal(exitCode, entry.ExitCode);
        // "--frames <N>" occurs only in the help text, so this also checks that a usage error does
        // not print the help.
        Assert.Equal(help, output.ToString().Contains("--frames <N>", StringComparison.Ordinal));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (error.Length == 0)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.StartsWith(error, Assert.Single(lines), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_usage_line_names_the_executable_as_the_door_is_named()
    {
        var door = ServiceSettingsTable.FrontDoor("SupplyRun.Server", "test");
        var output = new StringWriter();

        door.Open(["--help"], new SettingsSources(null, new Dictionary<string, string?>()), output, new StringWriter());

        // The two leading spaces tie the match to the indented usage line, not to another mention
        // of the name.
        Assert.Contains("  SupplyRun.Server [options]", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_setting_with_its_default_and_never_a_key()
    {
        var door = ServiceSettingsTable.FrontDoor("SupplyRun", "test");
        var output = new StringWriter();

        // The key is set in the environment to show that help prints the defaults and not the
        // values in force.
        door.Open(["--help"], new SettingsSources(null, new Dictionary<string, string?> { ["SUPPLYRUN_APIKEY"] = Secret }), output, new StringWriter());

        var help = output.ToString();
        foreach (var setting in ServiceSettingsTable.Layers.Settings)
        {
            // Goes through the settings table itself, so a newly added setting is covered without
            // changing this test. The space after the key keeps a setting from matching the line
            // of another whose name merely begins the same way.
            var line = Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith("--" + setting.Key + " ", StringComparison.Ordinal));
            Assert.Contains("[default: ", line, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(Secret, help, StringComparison.Ordinal);
        Assert.Contains("SUPPLYRUN_<Key>", help, StringComparison.Ordinal);
    }

    /// <summary>Reads the game's settings with a settings.json of that text (none when null), those variables and that command line.</summary>
    internal static ServiceSettings Read(string? fileText, Dictionary<string, string?> environment, params string[] args)
    {
        using var folder = new TempFolder();
        // The path is passed on even when no file is written, so a null text tests a settings.json
        // that does not exist, which has to count as a layer without values.
        var file = folder.File(ServiceSettingsTable.FileName);
        if (fileText != null)
        {
            File.WriteAllText(file, fileText);
        }

        return ServiceSettingsTable.FrontDoor("SupplyRun", "test").Read(args, new SettingsSources(file, environment)).Settings;
    }
}
