/*
 * Drives the scene's UpgradeManager in two ways: some tests overwrite its arrays and levels and
 * call PriceOf or GetValue directly, others click the menu buttons and follow a purchase into
 * cash, store, labels, truck and turret. The arrays are matched by position, with Fuel at 0,
 * Storage at 1 and Fire Rate at 2. A GameRun must be booted before the manager is used; only
 * ValueLabel works without one.
 */
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Progression;

namespace SupplyRun.Game.Tests.Progression;

/// <summary>Levels, values, prices, labels and purchases of the upgrades, on the real menu.</summary>
public sealed class UpgradeManagerTests
{
    /// <summary>
    /// Looked up on each use, so it follows the manager of the latest scene instead of holding on
    /// to an earlier one.
    /// </summary>
    private static UpgradeManager Um => UpgradeManager.um;

    [Fact]
    public void Prices_grow_by_the_multiplier_per_level_as_in_the_worked_example()
    {
        using var run = new GameRun();
        // Fresh arrays: the scene's arrays are the shared tuning values.
        Um.baseUpgradePrices = [100, 100, 100, 100];
        // The 9s are decoys: a price read from the wrong position would miss the expected row at
        // level 2 already.
        Um.upgradePriceMultipliers = [9f, 1.5f, 9f, 9f];
        Um.fuelMultipliers = [1.5f];
        // Level 4 comes to 100 × 1.5³ = 337.5, and the fraction is dropped.
        int[] expected = [100, 150, 225, 337];
        for (var level = 1; level <= 4; level++)
        {
            Um.upgradeDict["Storage"] = level;
            Um.upgradeDict["Fuel"] = level;
            Assert.Equal(expected[level - 1], Um.PriceOf(1));
            // "Fuel" takes its factor from the fuel multipliers, not from its own entry (9).
            Assert.Equal(expected[level - 1], Um.PriceOf(0));
        }
    }

    [Fact]
    public void Fuel_uses_the_last_fuel_multiplier_when_its_position_lies_beyond_the_list()
    {
        using var run = new GameRun();
        Um.upgradeDictionaryKeys = ["Storage", "Fire Rate", "Offline", "Fuel"];
        Um.upgradeDict = new() { ["Storage"] = 1, ["Fire Rate"] = 1, ["Offline"] = 1, ["Fuel"] = 3 };
        Um.baseUpgradePrices = [100, 100, 100, 100];
        // Fuel sits at position 3 but this list ends at 1, so its last entry counts: 100 × 2² =
        // 400 at level 3, where the 5 would give 2500.
        Um.fuelMultipliers = [5f, 2f];
        Assert.Equal(400, Um.PriceOf(3));
    }

    [Fact]
    public void Prices_beyond_the_integer_range_saturate()
    {
        using var run = new GameRun();
        // The price grows with the power of the level, so level 200 lies far beyond an int; a
        // plain cast there would not give a dependable price.
        Um.upgradeDict["Storage"] = 200;
        Assert.Equal(int.MaxValue, Um.PriceOf(1));
    }

    [Fact]
    public void Values_add_the_increment_at_the_position_asked_for_once_per_level_above_one()
    {
        using var run = new GameRun();
        var baseValue = Um.upgradeBaseValuesDict["Offline"];
        Um.upgradeDict["Offline"] = 4;
        // The second argument alone picks the increment, whatever the key: position 2 is Fire
        // Rate's and position 1 is Storage's, yet both apply to Offline here. Level 4 adds it
        // three times.
        Assert.Equal(baseValue + (3 * Um.upgradeIncrements[2]), Um.GetValue("Offline", 2));
        Assert.Equal(baseValue + (3 * Um.upgradeIncrements[1]), Um.GetValue("Offline", 1));
        Um.upgradeDict["Offline"] = 1;
        Assert.Equal(baseValue, Um.GetValue("Offline", 2));
    }

    /// <summary>
    /// 1.25 lies exactly halfway and goes to the even digit, 1.2, while 1.35 as a float is slightly
    /// above its half and gives 1.4.
    /// </summary>
    [Theory]
    [InlineData("Fire Rate", 1.25f, "1.2/sec")]
    [InlineData("Fire Rate", 1.35f, "1.4/sec")]
    [InlineData("Fire Rate", 2f, "2/sec")]
    [InlineData("Offline", 5f, "5$/min")]
    [InlineData("Offline", 10.5f, "10.5$/min")]
    [InlineData("Fuel", 50f, "50m")]
    [InlineData("Storage", 6f, "6")]
    [InlineData("Storage", 1500f, "1.5K")]
    public void Value_labels_carry_the_unit_of_the_upgrade(string key, float value, string expected)
    {
        using var culture = new InvariantCulture();
        Assert.Equal(expected, UpgradeManager.ValueLabel(key, value));
    }

    [Fact]
    public void A_fresh_install_shows_level_one_values_and_base_prices_on_the_buttons()
    {
        // The culture is switched before the boot, because the button labels are already written
        // by the time GameRun returns.
        using var culture = new InvariantCulture();
        using var run = new GameRun();
        for (var i = 0; i < Um.upgradeDictionaryKeys.Length; i++)
        {
            var key = Um.upgradeDictionaryKeys[i];
            var name = Um.upgradeButtonNames[i];
            Assert.Equal(1, Um.upgradeLevels[i]);
            Assert.Equal(Um.baseUpgradePrices[i], Um.priceDict[key]);
            Assert.Equal("$" + TextConverter.NumToText(Um.baseUpgradePrices[i], 3), Label(name + "Button", "PriceText"));
            Assert.Equal(UpgradeManager.ValueLabel(key, Um.baseUpgradeValue[i]), Label(name + "Upgrade", "LevelText"));
            Assert.Equal(name, Label(name + "Upgrade", "NameText"));
            Assert.Same(Um.buttonSprites[i], run.Harness.Object(name + "Upgrade").transform.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite);
        }
        // The loop compares labels with the manager's own arrays; these literals also pin the
        // tuned starting values.
        Assert.Equal("15m", Label("FuelUpgrade", "LevelText"));
        Assert.Equal("1.5/sec", Label("Fire RateUpgrade", "LevelText"));
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_the_level_survives_a_restart()
    {
        using var culture = new InvariantCulture();
        using var run = new GameRun(savedCash: 0);
        var gm = GameRun.Gm;
        var price = Um.priceDict["Storage"];
        // Starting from zero cash, this leaves exactly the price, the lowest total that must still
        // buy.
        gm.ChangeTotalMoney(price, 1);
        var slots = gm.maxItems;

        run.Harness.Click("StorageButton");

        Assert.Equal(0, gm.totalMoney);
        Assert.Equal(0, KeyValueStore.GetInt("Scrap"));
        Assert.Equal("Button Click", GameRun.LastSound);
        // The store keeps the levels bought, not the level itself: 1 here is read back as level 2
        // after the restart.
        Assert.Equal(1, KeyValueStore.GetInt("Storage"));
        Assert.Equal(slots + 1, gm.maxItems);
        Assert.Equal("$0", gm.totalMoneyText.text);
        Assert.Equal((int)(price * Um.upgradePriceMultipliers[1]), Um.priceDict["Storage"]);
        Assert.Equal("$" + TextConverter.NumToText(Um.priceDict["Storage"], 3), Label("StorageButton", "PriceText"));
        // The levels loaded on creation stay as they were.
        Assert.Equal(1, Um.upgradeLevels[1]);

        // The restarted run takes over the store folder and is disposed first, so it does the
        // clean-up and the older run's Dispose returns at once.
        using var restarted = run.Restart();
        Assert.Equal(2, UpgradeManager.um.upgradeLevels[1]);
        Assert.Equal(slots + 1, GameRun.Gm.maxItems);
    }

    [Fact]
    public void A_refused_purchase_is_heard_and_seen_and_changes_nothing()
    {
        using var run = new GameRun(savedCash: 0);
        var gm = GameRun.Gm;
        // One short of the price, the highest total that must still be refused.
        gm.ChangeTotalMoney(Um.priceDict["Fuel"] - 1, 1);
        var cash = gm.totalMoney;

        run.Harness.Click("FuelButton");

        Assert.Equal("Button No Click", GameRun.LastSound);
        Assert.Equal(cash, gm.totalMoney);
        Assert.Equal(1, Um.upgradeDict["Fuel"]);
        Assert.False(KeyValueStore.HasKey("Fuel"));
        var feedback = run.Harness.Object("FuelButton").GetComponent<UpgradeButtonFeedback>()!;
        Assert.True(feedback.Shaking);
        run.Harness.Seconds(0.5f);
        Assert.False(feedback.Shaking);
    }

    [Fact]
    public void The_truck_turret_is_loaded_at_once_after_a_fire_rate_purchase()
    {
        using var run = new GameRun(savedCash: 100_000);
        var turret = GameRun.Truck.turret!;
        // Set apart from the full interval, so the checks below hold only if the purchase itself
        // resets the turret.
        turret.rateOfFire = 0.1f;

        run.Harness.Click("Fire RateButton");

        var interval = 1f / Um.GetValue("Fire Rate", 2);
        // With the label's 2 shots per second at level 2, the interval is 1 / 2 = 0.5 seconds.
        Assert.Equal(1f / (Um.baseUpgradeValue[2] + Um.upgradeIncrements[2]), interval);
        Assert.Equal(interval, turret.rateOfFireSet);
        Assert.Equal(interval, turret.rateOfFire);
        Assert.Equal(interval, turret.reloadBar!.maxValue);
        Assert.Equal(interval, turret.reloadBar.value);
        Assert.Equal("2/sec", Label("Fire RateUpgrade", "LevelText"));
    }

    /// <summary>
    /// Reads the text of a named child; a missing holder fails with its name in the message.
    /// </summary>
    private static string Label(string objectName, string child)
    {
        var holder = GameObject.Find(objectName) ?? throw new InvalidOperationException($"No \"{objectName}\".");
        return holder.transform.Find(child)!.gameObject.GetComponent<Text>()!.text;
    }
}

/// <summary>Runs a test under the invariant culture, so labels read the same on every machine.</summary>
internal sealed class InvariantCulture : IDisposable
{
    /// <summary>
    /// Taken before the constructor body switches the culture, so Dispose can put the caller's
    /// back.
    /// </summary>
    private readonly System.Globalization.CultureInfo previous = System.Globalization.CultureInfo.CurrentCulture;

    public InvariantCulture() => System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = previous;
}
