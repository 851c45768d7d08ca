using SupplyRun.Engine.Diagnostics;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Balance;

/// <summary>The services' settings the game ships beside its executable (the simulated ad SDK's development key).</summary>
public static class ShippedSettings
{
    public const string FileName = "settings.json";

    public static ServiceSettings Read()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        var problems = new List<string>();
        var text = File.Exists(path) ? File.ReadAllText(path) : null;
        var settings = ServiceSettingsReader.Read(new ServiceSettings(), text, new Dictionary<string, string>(), [], problems);
        foreach (var problem in problems)
        {
            Log.Warning(problem);
        }

        return settings;
    }
}
