using SupplyRun.Game.Ads;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Game.Services;

/// <summary>
/// The services object "ZebManager": the services manager, configuration loader, ad manager, attribution hook,
/// event sender and time manager. The loading scene builds it; the game scene clones <see cref="Prefab"/> when it
/// is entered without the loading scene. Its settings are read from <see cref="ServiceSettings.Current"/>.
/// </summary>
public static class ServicesTemplate
{
    public static Prefab Prefab { get; } = new(ZebManager.ObjectName, Build);

    /// <summary>Builds a fresh services object in the scene being built.</summary>
    public static GameObject Build()
    {
        var settings = ServiceSettings.Current;
        var services = new GameObject(ZebManager.ObjectName);
        services.AddComponent<ZebManager>();
        services.AddComponent(new ZebConfigManager { JsonConfUrl = settings.JsonConfUrl });
        services.AddComponent<ZebAdManager>();
        services.AddComponent(new AttributionManager { APIKEY = settings.APIKEY });
        services.AddComponent<ZebEventApi>();
        services.AddComponent<TimeManager>();
        return services;
    }
}
