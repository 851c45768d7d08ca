using SupplyRun.Engine.Hosting;

namespace SupplyRun.Sdk.Attribution;

/// <summary>
/// Stand-in for the install-attribution SDK: one shared instance per API key and host. Events are written to the
/// log and, when <see cref="ServerBase"/> is set, sent to the services server so that they can be seen there.
/// </summary>
public static class AttributionSdk
{
    private static readonly ContextLocal<State> ofHost = new(() => new State());
    private static readonly ContextLocal<string> serverBase = new(() => "", carriedToSuccessor: true);

    /// <summary>Scheme and host of the server that receives the events ("" keeps them in the log only).</summary>
    public static string ServerBase
    {
        get => serverBase.Value;
        set => serverBase.Value = value;
    }

    /// <summary>The shared instance for <paramref name="apiKey"/>; the same key always gives the same instance.</summary>
    public static AttributionInstance SharedInstance(string apiKey)
    {
        ArgumentNullException.ThrowIfNull(apiKey);
        var instances = ofHost.Value.Instances;
        if (!instances.TryGetValue(apiKey, out var instance) || !instance.IsAlive)
        {
            instance = new AttributionInstance(apiKey);
            instances[apiKey] = instance;
        }

        return instance;
    }

    /// <summary>The SDK of one host.</summary>
    private sealed class State
    {
        public readonly Dictionary<string, AttributionInstance> Instances = [];
    }
}
