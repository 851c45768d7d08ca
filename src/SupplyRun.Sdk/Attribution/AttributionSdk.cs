using SupplyRun.Engine.Hosting;

namespace SupplyRun.Sdk.Attribution;

/// <summary>
/// Stand-in for the install-attribution SDK: one shared instance per API key. Events are written to the log
/// and, when <see cref="ServerBase"/> is set, sent to the services server so that they can be seen there.
/// </summary>
public static class AttributionSdk
{
    private static readonly Dictionary<string, AttributionInstance> Instances = [];

    static AttributionSdk() => EngineRuntime.HostReset += Reset;

    /// <summary>Scheme and host of the server that receives the events ("" keeps them in the log only).</summary>
    public static string ServerBase { get; set; } = "";

    /// <summary>The shared instance for <paramref name="apiKey"/>; the same key always gives the same instance.</summary>
    public static AttributionInstance SharedInstance(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        if (!Instances.TryGetValue(apiKey, out var instance) || !instance.IsAlive)
        {
            instance = new AttributionInstance(apiKey);
            Instances[apiKey] = instance;
        }

        return instance;
    }

    /// <summary>Ends every instance; a new host starts from nothing.</summary>
    public static void Reset()
    {
        foreach (var instance in Instances.Values)
        {
            instance.End();
        }

        Instances.Clear();
    }
}
