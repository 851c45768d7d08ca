namespace SupplyRun.Sdk.Mediation;

/// <summary>The kind of an ad unit.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>What the SDK tells about a loaded or shown ad; a value, as a banner reports a new one every refresh.</summary>
public readonly record struct AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string Placement, double Revenue);

/// <summary>The reward a rewarded ad grants, as set up on the mediation dashboard.</summary>
public sealed record Reward(string Label, int Amount);

/// <summary>What the SDK reports once initialised.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode, bool IsTestMode);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}
