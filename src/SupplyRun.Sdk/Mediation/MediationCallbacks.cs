using SupplyRun.Engine.Hosting;

namespace SupplyRun.Sdk.Mediation;

/// <summary>The SDK's notifications, per kind of ad (not per unit), for the running host.</summary>
public static class MediationCallbacks
{
    private static readonly ContextLocal<State> ofHost = new(() => new State());

    public static AdCallbacks Banner => ofHost.Value.Banner;

    public static AdCallbacks Interstitial => ofHost.Value.Interstitial;

    public static AdCallbacks Rewarded => ofHost.Value.Rewarded;

    /// <summary>Raised once, on the main thread, when the SDK has finished initialising.</summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent
    {
        add => ofHost.Value.OnSdkInitializedEvent += value;
        remove => ofHost.Value.OnSdkInitializedEvent -= value;
    }

    internal static AdCallbacks For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    internal static void Initialized(SdkConfiguration configuration) => ofHost.Value.OnSdkInitializedEvent?.Invoke(configuration);

    /// <summary>The handlers of one host.</summary>
    private sealed class State
    {
        public readonly AdCallbacks Banner = new(AdFormat.Banner);
        public readonly AdCallbacks Interstitial = new(AdFormat.Interstitial);
        public readonly AdCallbacks Rewarded = new(AdFormat.Rewarded);
        public Action<SdkConfiguration>? OnSdkInitializedEvent;
    }
}
