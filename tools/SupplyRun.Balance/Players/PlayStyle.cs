namespace SupplyRun.Balance.Players;

/// <summary>How a simulated player handles the truck.</summary>
public enum PlayStyle
{
    /// <summary>Presses start and never steers.</summary>
    Idle,

    /// <summary>Steers towards scrap and away from zombies, late and with mistakes.</summary>
    Casual,

    /// <summary>Steers early, looks far ahead, rarely errs.</summary>
    Skilled,
}
