using SupplyRun.Sdk.Attribution;

namespace SupplyRun.Game.Services;

/// <summary>Connects the install-attribution SDK and forwards named events (the distance milestones) to it.</summary>
public sealed class AttributionManager : Behaviour
{
    /// <summary>The attribution SDK's API key; a setting of the services template.</summary>
    public string APIKEY = "";

    private AttributionInstance? _instance;

    protected override void Start() => AttributionConnect();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            AttributionConnect();
        }
    }

    public void AttributionConnect()
    {
        _instance = AttributionSdk.SharedInstance(APIKEY);
        _instance.Connect();
    }

    public void SendEvent(string eventName)
    {
        if (_instance is not { IsAlive: true })
        {
            AttributionConnect();
        }

        _instance!.SendCustomEvent(eventName);
    }
}
