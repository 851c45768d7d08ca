using System.CommandLine;

namespace SupplyRun.Settings;

/// <summary>
/// The command line of an executable: its settings (layered by <see cref="LayeredSettings{T}"/>) as options, and
/// the executable's own options added to <see cref="Command"/>. <c>--help</c> lists every option and setting with
/// its default; a usage error or a setting that cannot be used is one line on the error output and exit code
/// <see cref="UsageError"/>. Option names match without regard to case, as the settings' keys do everywhere.
/// </summary>
public sealed class FrontDoor<T>
    where T : class
{
    public const int UsageError = 2;

    private readonly string name;
    private readonly LayeredSettings<T> layers;
    private readonly Func<T> defaults;
    private readonly List<(Setting<T> Setting, Option<string> Option)> settingOptions = [];

    /// <param name="name">The executable's name, at the start of every error line.</param>
    /// <param name="description">What the executable does, at the top of the help.</param>
    /// <param name="layers">The executable's settings.</param>
    /// <param name="defaults">Makes the target with its built-in defaults, which the layers then override.</param>
    /// <param name="hasSettingsFile">Whether the executable reads a settings.json beside it (the help says so).</param>
    public FrontDoor(string name, string description, LayeredSettings<T> layers, Func<T> defaults, bool hasSettingsFile)
    {
        ArgumentNullException.ThrowIfNull(layers);
        ArgumentNullException.ThrowIfNull(defaults);
        this.name = name;
        this.layers = layers;
        this.defaults = defaults;

        var where = hasSettingsFile
            ? $"settings.json beside the executable, then the variables {LayeredSettings<T>.EnvironmentPrefix}<Key>, then these options"
            : $"the variables {LayeredSettings<T>.EnvironmentPrefix}<Key>, then these options";
        Command = new RootCommand($"{description}\nEach setting --<Key> is read from {where}; the last one given counts.")
        {
            // Not the file's name: a native SupplyRun.Server would read as "SupplyRun" with ".Server" taken for an extension.
            HelpName = name,
        };
        var shown = defaults();
        foreach (var setting in layers.Settings)
        {
            var option = new Option<string>("--" + setting.Key)
            {
                Description = $"{setting.Description} [default: {setting.Show(shown)}]",
                HelpName = setting.IsSecret ? "key" : "value",
            };
            Command.Options.Add(option);
            settingOptions.Add((setting, option));
        }
    }

    /// <summary>The root command: add the executable's own options here before opening the door.</summary>
    public RootCommand Command { get; }

    /// <summary>
    /// Parses <paramref name="args"/> and reads the settings. Answers <c>--help</c> and <c>--version</c> on
    /// <paramref name="output"/> and usage errors on <paramref name="errors"/>; then <see cref="Entry.ExitCode"/> is set.
    /// </summary>
    public Entry Open(IReadOnlyList<string> args, SettingsSources sources, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            var parsed = Parse(args);
            if (parsed.Action != null)
            {
                // The root command has no action of its own: this is --help or --version.
                return new Entry(parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors }), parsed, defaults());
            }

            return new Entry(null, parsed, ReadSettings(parsed, sources));
        }
        catch (SettingsException exception)
        {
            errors.WriteLine($"{name}: {exception.Message} (--help lists the options)");
            return new Entry(UsageError, null, defaults());
        }
    }

    /// <summary>Parses <paramref name="args"/> and reads the settings, for tools and tests that boot the executable's way.</summary>
    /// <exception cref="SettingsException">A usage error or a setting that cannot be used.</exception>
    public (ParseResult Parsed, T Settings) Read(IReadOnlyList<string> args, SettingsSources sources)
    {
        var parsed = Parse(args);
        return (parsed, ReadSettings(parsed, sources));
    }

    private ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var tokens = CommandLineTokens.Canonical(Command, args);
        var parsed = Command.Parse(tokens);
        if (parsed.UnmatchedTokens.Count > 0)
        {
            throw new SettingsException(CommandLineTokens.Unmatched(tokens, parsed.UnmatchedTokens[0]));
        }

        if (parsed.Errors.Count > 0)
        {
            throw new SettingsException(parsed.Errors[0].Message);
        }

        return parsed;
    }

    private T ReadSettings(ParseResult parsed, SettingsSources sources)
    {
        var given = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (setting, option) in settingOptions)
        {
            if (parsed.GetResult(option) != null && parsed.GetValue(option) is { } value)
            {
                given[setting.Key] = value;
            }
        }

        var settings = defaults();
        layers.Read(settings, sources, given);
        return settings;
    }

    /// <summary>What <see cref="Open"/> found: an exit code when the executable has nothing more to do, else the parse and the settings.</summary>
    public sealed record Entry(int? ExitCode, ParseResult? Parsed, T Settings);
}
