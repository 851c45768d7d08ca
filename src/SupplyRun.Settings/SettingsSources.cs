using System.Collections;

namespace SupplyRun.Settings;

/// <summary>Where the layers below the command line come from: the settings file (when there is one) and the environment.</summary>
public sealed record SettingsSources(string? FilePath, IReadOnlyDictionary<string, string?> Environment)
{
    /// <summary>The settings file of that name beside the executable (none when null) and this process's environment.</summary>
    public static SettingsSources OfThisProcess(string? fileName) =>
        new(fileName == null ? null : Path.Combine(AppContext.BaseDirectory, fileName), ProcessEnvironment());

    public static IReadOnlyDictionary<string, string?> ProcessEnvironment()
    {
        var variables = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in System.Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string name)
            {
                variables[name] = entry.Value as string;
            }
        }

        return variables;
    }
}
