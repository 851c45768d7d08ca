using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace SupplyRun.Settings;

/// <summary>
/// Reads settings from their layers, in rising priority: the defaults already on the target, the settings file
/// (a flat JSON object), the environment (<c>SUPPLYRUN_Key</c>, after any older prefixes), and the command line.
/// The layer that gives a setting last is the one that counts. A value that cannot be used, a member of the
/// settings file that is not a setting, or a file that cannot be read stops the reading with a
/// <see cref="SettingsException"/>; variables that are not settings belong to someone else and are left alone.
/// </summary>
public sealed class LayeredSettings<T>
{
    public const string EnvironmentPrefix = "SUPPLYRUN_";

    private readonly Dictionary<string, Setting<T>> byKey = new(StringComparer.OrdinalIgnoreCase);
    private readonly IReadOnlyList<string> olderPrefixes;

    /// <param name="settings">Every setting, in the order the help lists them.</param>
    /// <param name="olderPrefixes">Earlier spellings of the environment prefix, still read, under <see cref="EnvironmentPrefix"/>.</param>
    public LayeredSettings(IReadOnlyList<Setting<T>> settings, params string[] olderPrefixes)
    {
        Settings = settings;
        foreach (var setting in settings)
        {
            if (!byKey.TryAdd(setting.Key, setting))
            {
                throw new ArgumentException($"Two settings are named \"{setting.Key}\".", nameof(settings));
            }
        }

        this.olderPrefixes = olderPrefixes;
    }

    public IReadOnlyList<Setting<T>> Settings { get; }

    /// <summary>The setting of that key, without regard to case, or null.</summary>
    public Setting<T>? Find(string key) => byKey.GetValueOrDefault(key);

    /// <summary>Writes every setting that a layer gives into <paramref name="target"/>.</summary>
    /// <param name="target">Holds the defaults; takes the layers' values.</param>
    /// <param name="sources">The settings file and the environment.</param>
    /// <param name="commandLine">The settings given on the command line, by key.</param>
    /// <exception cref="SettingsException">A layer cannot be read or gives a value that cannot be used.</exception>
    public void Read(T target, SettingsSources sources, IReadOnlyDictionary<string, string> commandLine)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(commandLine);

        var builder = new ConfigurationBuilder();
        var layers = new List<Func<string, string>>();
        var file = sources.FilePath is { } path && File.Exists(path) ? path : null;
        if (file != null)
        {
            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
            layers.Add(_ => Path.GetFileName(file));
        }

        foreach (var prefix in olderPrefixes.Append(EnvironmentPrefix))
        {
            var variables = Variables(sources.Environment, prefix);
            builder.AddInMemoryCollection(variables.ToDictionary(pair => pair.Key, pair => pair.Value.Value, StringComparer.OrdinalIgnoreCase));
            layers.Add(key => "environment variable " + variables[key].Name);
        }

        builder.AddInMemoryCollection(commandLine.Select(pair => new KeyValuePair<string, string?>(pair.Key, pair.Value)));
        layers.Add(_ => "command line");

        IConfigurationRoot root;
        try
        {
            root = builder.Build();
        }
        catch (Exception exception) when (exception is FormatException or InvalidDataException or IOException or UnauthorizedAccessException or JsonException)
        {
            throw new SettingsException($"{file} cannot be read: {OneLine(exception)}", exception);
        }

        using (root as IDisposable)
        {
            if (file != null)
            {
                CheckFile(root.Providers.First(), Path.GetFileName(file));
            }

            var providers = root.Providers.ToList();
            foreach (var setting in Settings)
            {
                var top = providers.FindLastIndex(provider => provider.TryGet(setting.Key, out _));
                if (top < 0)
                {
                    continue;
                }

                var value = (root[setting.Key] ?? "").Trim();
                var why = setting.Apply(target, value);
                if (why != null)
                {
                    var shown = setting.IsSecret ? "" : $" (\"{ShownValue.Of(value)}\")";
                    throw new SettingsException($"{layers[top](setting.Key)}: {setting.Key}{shown} {why}.");
                }
            }
        }
    }

    /// <summary>Every member of the settings file must be a setting with a plain value.</summary>
    private void CheckFile(IConfigurationProvider file, string name)
    {
        foreach (var member in file.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            if (Find(member) is not { } setting)
            {
                throw new SettingsException($"{name}: \"{member}\" is not a setting.");
            }

            if (file.GetChildKeys([], setting.Key).Any())
            {
                throw new SettingsException($"{name}: {setting.Key} must be a string, a number, true or false.");
            }
        }
    }

    /// <summary>The variables under <paramref name="prefix"/> that name a setting, by setting key.</summary>
    private Dictionary<string, (string Name, string? Value)> Variables(IReadOnlyDictionary<string, string?> environment, string prefix)
    {
        var found = new Dictionary<string, (string Name, string? Value)>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && Find(name[prefix.Length..]) is { } setting)
            {
                found[setting.Key] = (name, value);
            }
        }

        return found;
    }

    private static string OneLine(Exception exception)
    {
        var message = exception.InnerException is JsonException inner ? inner.Message : exception.Message;
        return message.ReplaceLineEndings(" ");
    }
}
