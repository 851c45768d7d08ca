using SupplyRun.Game.Run;

namespace SupplyRun.Game.Services;

/// <summary>
/// Keeps the saved log-off time fresh: 10 s after its first tick and every 11 s after that it asks the current
/// game manager to save the server time. It sits on the services object, which is made once per launch.
/// </summary>
public sealed class TimeManager : Behaviour
{
    /// <summary>Declared; never written or read.</summary>
    public long Time;

    /// <summary>True from the first save on; nothing reads it.</summary>
    public bool timeSet;

    protected override void Start()
    {
        KeyValueStore.SetInt(SavedKeys.LoggedOff, 0);
        KeyValueStore.ReserveString(SavedKeys.LogOffTime, GameManager.LogOffTimeCharacters);
        DontDestroyOnLoad(gameObject);
        StartCoroutine(LoadServerUTCAsync());
    }

    // The waits are kept: the loop runs for the whole launch and would otherwise make two every 11 s.
    private static readonly WaitSeconds BeforeSave = Wait.Seconds(10f);
    private static readonly WaitSeconds AfterSave = Wait.Seconds(1f);

    private IEnumerator LoadServerUTCAsync()
    {
        while (true)
        {
            yield return BeforeSave;
            if (GameManager.gm is { IsDestroyed: false } gm)
            {
                gm.SaveTime();
                timeSet = true;
            }

            yield return AfterSave;
        }
    }
}
