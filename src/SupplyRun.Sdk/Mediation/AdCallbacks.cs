namespace SupplyRun.Sdk.Mediation;

/// <summary>
/// The notifications of one kind of ad. Every notification is raised on the main thread, between frames
/// (through the engine's main-thread queue), and carries the ad unit identifier first.
/// </summary>
public sealed class AdCallbacks
{
    internal AdCallbacks(AdFormat format)
    {
        Format = format;
    }

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? OnAdLoadedEvent;

    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, AdInfo>? OnAdDisplayedEvent;

    public event Action<string, AdInfo>? OnAdClickedEvent;

    public event Action<string, AdInfo>? OnAdHiddenEvent;

    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

    /// <summary>Rewarded ads only: the user watched long enough to earn the reward.</summary>
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

    internal void Loaded(AdInfo info) => OnAdLoadedEvent?.Invoke(info.AdUnitIdentifier, info);

    internal void LoadFailed(string adUnitId, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);

    internal void Displayed(AdInfo info) => OnAdDisplayedEvent?.Invoke(info.AdUnitIdentifier, info);

    internal void Clicked(AdInfo info) => OnAdClickedEvent?.Invoke(info.AdUnitIdentifier, info);

    internal void Hidden(AdInfo info) => OnAdHiddenEvent?.Invoke(info.AdUnitIdentifier, info);

    internal void DisplayFailed(AdInfo info, ErrorInfo error) => OnAdDisplayFailedEvent?.Invoke(info.AdUnitIdentifier, error, info);

    internal void ReceivedReward(AdInfo info, Reward reward) => OnAdReceivedRewardEvent?.Invoke(info.AdUnitIdentifier, reward, info);

    internal void Clear()
    {
        OnAdLoadedEvent = null;
        OnAdLoadFailedEvent = null;
        OnAdDisplayedEvent = null;
        OnAdClickedEvent = null;
        OnAdHiddenEvent = null;
        OnAdDisplayFailedEvent = null;
        OnAdReceivedRewardEvent = null;
    }
}
