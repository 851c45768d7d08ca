using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Sound;

namespace SupplyRun.Game.Progression;

/// <summary>
/// The upgrades bought with banked cash between runs: their levels (saved under each key as the number of
/// purchases), their prices, the values the rest of the game reads from them and the labels of the upgrade
/// buttons. Every purchase broadcasts <see cref="UpgradeAction"/>, on which every dependent value is
/// recomputed; the first broadcast comes one frame after start-up. The per-upgrade arrays are parallel.
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    internal GameObject[] upgradeButtons = [];
    internal Text[] buttonPriceTexts = [];
    internal Text[] buttonLevelTexts = [];
    internal Text[] buttonNameTexts = [];
    internal Sprite[] buttonSprites = [];
    internal Image[] buttonImages = [];
    internal float[] baseUpgradeValue = [];

    /// <summary>Levels as loaded on creation; later purchases do not change them.</summary>
    public int[] upgradeLevels = [];

    internal string[] upgradeDictionaryKeys = [];
    internal Dictionary<string, int> upgradeDict = [];
    internal Dictionary<string, float> upgradeBaseValuesDict = [];
    internal Dictionary<string, int> priceDict = [];
    internal float[] upgradePriceMultipliers = [];
    internal float[] upgradeIncrements = [];
    internal float[] fuelMultipliers = [];
    internal int[] baseUpgradePrices = [];
    internal string[] upgradeButtonNames = [];
    internal Transform? buttonHolder;

    /// <summary>Broadcast one frame after start-up and after every purchase.</summary>
    public Action? UpgradeAction;

    /// <summary>The upgrade manager of the loaded game scene.</summary>
    private static readonly ContextLocal<UpgradeManager?> umOfHost = new();

    public static UpgradeManager um
    {
        get => umOfHost.Value!;
        private set => umOfHost.Value = value;
    }

    protected override void Awake()
    {
        um = this;
        UpgradeAction += UpdateTexts;
        upgradeDict = [];
        upgradeBaseValuesDict = [];
        priceDict = [];
        upgradeLevels = new int[baseUpgradeValue.Length];
        FindButtonParts();
        for (var i = 0; i < baseUpgradeValue.Length; i++)
        {
            var key = upgradeDictionaryKeys[i];
            upgradeLevels[i] = KeyValueStore.GetInt(key) + 1;
            upgradeDict.Add(key, upgradeLevels[i]);
            upgradeBaseValuesDict.Add(key, baseUpgradeValue[i]);
            if (upgradeLevels[i] >= 1)
            {
                // Provisional only: the first broadcast replaces it with the real price.
                float provisional = baseUpgradePrices[i];
                for (var step = 1; step < upgradeLevels[i]; step++)
                {
                    provisional += upgradeIncrements[i];
                }
                priceDict.Add(key, Truncate(provisional));
            }
        }
    }

    private void FindButtonParts()
    {
        var count = upgradeButtons.Length;
        buttonLevelTexts = new Text[count];
        buttonPriceTexts = new Text[count];
        buttonNameTexts = new Text[count];
        buttonImages = new Image[count];
        for (var j = 0; j < count; j++)
        {
            var button = upgradeButtons[j].transform;
            buttonLevelTexts[j] = Part<Text>(button.Find(SceneNames.UpgradeLevelText), SceneNames.UpgradeLevelText);
            var buyButton = buttonHolder == null ? null : FindDeep(buttonHolder, SceneNames.BuyButton(upgradeButtonNames[j]));
            buttonPriceTexts[j] = Part<Text>(buyButton?.Find(SceneNames.UpgradePriceText), SceneNames.UpgradePriceText);
            buttonNameTexts[j] = Part<Text>(button.Find(SceneNames.UpgradeNameText), SceneNames.UpgradeNameText);
            buttonImages[j] = Part<Image>(button.Find(SceneNames.UpgradeIcon), SceneNames.UpgradeIcon);
            buttonImages[j].sprite = buttonSprites[j];
        }
    }

    private static T Part<T>(Transform? child, string childName)
        where T : class =>
        child?.gameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"An upgrade button has no \"{childName}\" with a {typeof(T).Name}.");

    private static Transform? FindDeep(Transform parent, string childName)
    {
        foreach (var child in parent.children)
        {
            if (child.gameObject.name == childName)
            {
                return child;
            }
            var found = FindDeep(child, childName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    protected override void Start() => StartCoroutine(StartDelay());

    private IEnumerator StartDelay()
    {
        yield return Wait.Frame;
        UpgradeAction?.Invoke();
    }

    /// <summary>The upgrade's current value: its base value plus, per level above 1, the increment at <paramref name="index"/>.</summary>
    public float GetValue(string key, int index)
    {
        var value = upgradeBaseValuesDict[key];
        for (var step = 1; step < upgradeDict[key]; step++)
        {
            value += upgradeIncrements[index];
        }
        return value;
    }

    /// <summary>The price of the upgrade at <paramref name="position"/> at its current level.</summary>
    public int PriceOf(int position)
    {
        var key = upgradeDictionaryKeys[position];
        var multiplier = key == UpgradeNames.Fuel
            ? fuelMultipliers[Math.Min(position, fuelMultipliers.Length - 1)]
            : upgradePriceMultipliers[position];
        float price = baseUpgradePrices[position];
        for (var step = 1; step < upgradeDict[key]; step++)
        {
            price *= multiplier;
        }
        return Truncate(price);
    }

    /// <summary>Subscribed to the broadcast: refreshes every price and the labels of every button.</summary>
    private void UpdateTexts()
    {
        for (var i = 0; i < upgradeButtonNames.Length; i++)
        {
            var key = upgradeDictionaryKeys[i];
            var price = PriceOf(i);
            priceDict[key] = price;
            buttonPriceTexts[i].text = "$" + TextConverter.NumToText(price, 3);
            buttonLevelTexts[i].text = ValueLabel(key, GetValue(key, i));
            buttonNameTexts[i].text = upgradeButtonNames[i];
        }
    }

    /// <summary>The value label of an upgrade: shots per second, cash per minute, metres or a plain number.</summary>
    internal static string ValueLabel(string key, float value) => key switch
    {
        UpgradeNames.FireRate => TextConverter.NumToText(MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f, 1) + "/sec",
        UpgradeNames.Offline => TextConverter.NumToText(value, 0) + "$/min",
        UpgradeNames.Fuel => TextConverter.NumToText(value, 0) + "m",
        _ => TextConverter.NumToText(value, 1),
    };

    /// <summary>The action of the upgrade buttons: buys one level with banked cash, or refuses with a sound.</summary>
    public void BuyUpgrade(string key)
    {
        if (GameManager.gm.totalMoney < priceDict[key])
        {
            SoundManager.sm.PlaySound(SoundKeys.ButtonNoClick);
            return;
        }
        SoundManager.sm.PlaySound(SoundKeys.ButtonClick);
        GameManager.gm.ChangeTotalMoney(-priceDict[key], 1);
        UpgradeValue(key);
    }

    private void UpgradeValue(string key)
    {
        upgradeDict[key] = upgradeDict[key] + 1;
        KeyValueStore.SetInt(key, upgradeDict[key] - 1);
        UpgradeAction?.Invoke();
    }

    /// <summary>Towards zero, saturating at the ends of the 32-bit range.</summary>
    private static int Truncate(float value) =>
        value >= 2147483648f ? int.MaxValue : value <= -2147483648f ? int.MinValue : (int)value;
}
