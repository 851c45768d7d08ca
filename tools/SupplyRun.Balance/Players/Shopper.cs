using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Players;

/// <summary>
/// Picks the next upgrade to buy at the menu by the player's policy, among those the banked cash affords; at most
/// <see cref="MaxPerVisit"/> levels a visit (prices of zero would otherwise keep a player at the menu for ever).
/// </summary>
internal sealed class Shopper(PurchasePolicy policy)
{
    public const int MaxPerVisit = 10;

    /// <summary>Where each upgrade reads its increment, as the game reads it ("Offline" shares "Fire Rate"'s).</summary>
    private static readonly int[] IncrementPositions = [0, 1, 2, 2];

    private int boughtThisVisit;

    public void NewVisit() => boughtThisVisit = 0;

    /// <summary>The buy button of the upgrade to buy now, or null to buy nothing more this visit.</summary>
    public string? Next(GameManager gm)
    {
        var upgrades = UpgradeManager.um;
        if (upgrades == null || boughtThisVisit >= MaxPerVisit)
        {
            return null;
        }

        var best = -1;
        var bestScore = double.MinValue;
        var keys = EconomyTuning.Keys;
        for (var i = 0; i < keys.Length && i < upgrades.upgradeLevels.Length; i++)
        {
            var price = upgrades.PriceOf(i);
            if (price > gm.totalMoney)
            {
                continue;
            }

            var score = policy == PurchasePolicy.Cheapest ? -(double)price : RelativeStep(upgrades, i) / Math.Max(price, 1);
            if (score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }

        if (best < 0)
        {
            return null;
        }

        boughtThisVisit++;
        return EconomyTuning.ButtonNames[best] + "Button";
    }

    private static double RelativeStep(UpgradeManager upgrades, int i)
    {
        var position = IncrementPositions[Math.Min(i, IncrementPositions.Length - 1)];
        var value = upgrades.GetValue(EconomyTuning.Keys[i], position);
        var increment = position < EconomyTuning.Increments.Length ? EconomyTuning.Increments[position] : 0f;
        return value > 0 ? increment / value : increment;
    }
}
