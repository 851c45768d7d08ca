using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.Progression;

/// <summary>
/// Holds the upgrade levels and answers the values the run reads from them. This first version reads the
/// stored levels and the base values; buying and the button labels come with the upgrade screen.
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    public float[] baseUpgradeValue = UpgradeTuning.BaseValues;
    public int[] upgradeLevels = [];
    public string[] upgradeDictionaryKeys = UpgradeTuning.Keys;
    public float[] upgradeIncrements = UpgradeTuning.Increments;
    private readonly Dictionary<string, int> upgradeDict = [];
    private readonly Dictionary<string, float> upgradeBaseValuesDict = [];

    /// <summary>Broadcast one frame after start-up and after every purchase.</summary>
    public Action? UpgradeAction;

    public static UpgradeManager um { get; private set; } = null!;

    protected override void Awake()
    {
        um = this;
        upgradeLevels = new int[baseUpgradeValue.Length];
        for (var i = 0; i < baseUpgradeValue.Length; i++)
        {
            var key = upgradeDictionaryKeys[i];
            upgradeLevels[i] = KeyValueStore.GetInt(key) + 1;
            upgradeDict.Add(key, upgradeLevels[i]);
            upgradeBaseValuesDict.Add(key, baseUpgradeValue[i]);
        }
    }

    protected override void Start() => StartCoroutine(StartDelay());

    private IEnumerator StartDelay()
    {
        yield return Wait.Frame;
        UpgradeAction?.Invoke();
    }

    /// <summary>The upgrade's value: its base value plus one increment (at <paramref name="index"/>) per level above 1.</summary>
    public float GetValue(string key, int index)
    {
        var value = upgradeBaseValuesDict[key];
        for (var i = 1; i < upgradeDict[key]; i++)
        {
            value += upgradeIncrements[index];
        }
        return value;
    }
}
