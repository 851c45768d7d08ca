namespace SupplyRun.Sdk.Mediation;

/// <summary>How the simulated ad networks answer for one kind of ad.</summary>
public sealed class AdUnitBehaviour
{
    /// <summary>Share of loads that get an ad (0..1); the others fail with "No Fill".</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>Seconds (real time) from a load request to its answer.</summary>
    public double LoadLatencySeconds { get; set; } = 1.5;

    /// <summary>Share of loads (0..1) that get no answer and fail with a time-out after <see cref="MediationSettings.LoadTimeoutSeconds"/>.</summary>
    public double TimeoutRate { get; set; }

    /// <summary>Share of shows (0..1) of a loaded full-screen ad that fail to display.</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Rewarded ads: the reward is reported when the video ends (before hidden) rather than after hidden.</summary>
    public bool RewardBeforeHidden { get; set; } = true;

    public AdUnitBehaviour Clone() => (AdUnitBehaviour)MemberwiseClone();
}
