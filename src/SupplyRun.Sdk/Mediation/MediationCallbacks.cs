namespace SupplyRun.Sdk.Mediation;

/// <summary>The SDK's notifications, per kind of ad (not per unit).</summary>
public static class MediationCallbacks
{
    public static AdCallbacks Banner { get; } = new(AdFormat.Banner);

    public static AdCallbacks Interstitial { get; } = new(AdFormat.Interstitial);

    public static AdCallbacks Rewarded { get; } = new(AdFormat.Rewarded);

    /// <summary>Raised once, on the main thread, when the SDK has finished initialising.</summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent;

    internal static AdCallbacks For(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    internal static void Initialized(SdkConfiguration configuration) => OnSdkInitializedEvent?.Invoke(configuration);

    internal static void Clear()
    {
        Banner.Clear();
        Interstitial.Clear();
        Rewarded.Clear();
        OnSdkInitializedEvent = null;
    }
}
