namespace SupplyRun.Balance.Players;

/// <summary>The hands of a play style: how quickly it reacts, how far it looks, how often it gets it wrong.</summary>
public sealed record Reflexes(
    double ReactionSeconds,
    double ReactionSpreadSeconds,
    double MistakeChance,
    float ZombieLookAhead,
    float ScrapLookAhead,
    float PointerPixelsPerFrame,
    double MenuSecondsPerAction)
{
    public static Reflexes For(PlayStyle style) => style switch
    {
        PlayStyle.Idle => new(0, 0, 0, 0, 0, 0, 1.5),
        PlayStyle.Casual => new(0.35, 0.3, 0.15, 5.5f, 10f, 9f, 1.2),
        _ => new(0.12, 0.08, 0.02, 8f, 14f, 16f, 0.6),
    };
}
