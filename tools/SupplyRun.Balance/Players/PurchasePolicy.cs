namespace SupplyRun.Balance.Players;

/// <summary>Which upgrade a simulated player buys when it can afford several.</summary>
public enum PurchasePolicy
{
    /// <summary>The cheapest upgrade first.</summary>
    Cheapest,

    /// <summary>The biggest step of the upgrade's own value (in per cent) per unit of cash.</summary>
    BestValue,
}
