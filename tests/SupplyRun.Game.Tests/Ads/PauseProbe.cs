namespace SupplyRun.Game.Tests.Ads;

/// <summary>Records the pause and resume notices the game's behaviours receive.</summary>
internal sealed class PauseProbe : Behaviour
{
    public List<bool> Notices { get; } = [];

    public static PauseProbe Place()
    {
        var probe = new GameObject("PauseProbe");
        DontDestroyOnLoad(probe);
        return probe.AddComponent<PauseProbe>();
    }

    protected override void OnApplicationPause(bool paused) => Notices.Add(paused);
}
