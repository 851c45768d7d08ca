namespace SupplyRun.Game.Effects;

/// <summary>The small motion rules the fades and slides share.</summary>
internal static class FadeMath
{
    /// <summary>Two UI positions count as the same place when their squared distance is below this.</summary>
    public const float SamePlaceSquared = 1e-10f;

    public static bool SamePlace(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SamePlaceSquared;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="goal"/> by at most <paramref name="step"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 goal, float step)
    {
        var gap = goal - current;
        var distance = gap.Length();
        return distance <= step || distance == 0f ? goal : current + (gap / distance * step);
    }
}
