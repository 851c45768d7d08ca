namespace SupplyRun.Balance.Players;

/// <summary>
/// Who one simulated player is: a play style, a purchase policy, how often it accepts a rewarded video, and how
/// long its sessions and breaks last. Drawn from the run's seed and the player's number alone, so player 7 of
/// seed 1 is the same player in every variant.
/// </summary>
public sealed record PlayerProfile(
    int Number,
    int Seed,
    PlayStyle Style,
    PurchasePolicy Policy,
    double RewardedChance,
    double SessionMinutesMin,
    double SessionMinutesMax,
    double BreakMinutesMin,
    double BreakMinutesMax)
{
    /// <summary>Shares of the styles among the players: idle, casual, skilled.</summary>
    public static readonly double[] StyleShares = [0.2, 0.55, 0.25];

    public static PlayerProfile Draw(int runSeed, int number)
    {
        var seed = SeedMix.Of(runSeed, number);
        var random = new Random(seed);
        var pick = random.NextDouble();
        var style = pick < StyleShares[0] ? PlayStyle.Idle : pick < StyleShares[0] + StyleShares[1] ? PlayStyle.Casual : PlayStyle.Skilled;
        var policy = random.NextDouble() < 0.5 ? PurchasePolicy.Cheapest : PurchasePolicy.BestValue;

        // A third of players never take a rewarded video; the others take one in a while or most times.
        var rewarded = random.NextDouble() < 0.33 ? 0.0 : 0.2 + (0.7 * random.NextDouble());
        var sessionMin = 2 + (4 * random.NextDouble());
        var sessionMax = sessionMin + 3 + (9 * random.NextDouble());

        // Breaks from a few minutes (a short pause) to most of a day, spread evenly on a log scale.
        var breakMin = 5 + (25 * random.NextDouble());
        var breakMax = 120 + (600 * random.NextDouble());
        return new PlayerProfile(number, seed, style, policy, rewarded, sessionMin, sessionMax, breakMin, breakMax);
    }

    public double DrawSessionSeconds(Random random) =>
        60 * (SessionMinutesMin + ((SessionMinutesMax - SessionMinutesMin) * random.NextDouble()));

    public double DrawBreakSeconds(Random random) =>
        60 * Math.Exp(Math.Log(BreakMinutesMin) + ((Math.Log(BreakMinutesMax) - Math.Log(BreakMinutesMin)) * random.NextDouble()));

    public string Describe() =>
        $"{Style}, buys {(Policy == PurchasePolicy.Cheapest ? "cheapest first" : "best value")}, " +
        $"rewarded videos {RewardedChance:P0}, sessions {SessionMinutesMin:0}-{SessionMinutesMax:0} min, " +
        $"breaks {BreakMinutesMin:0} min-{BreakMinutesMax / 60:0.#} h";
}
