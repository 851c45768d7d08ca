namespace SupplyRun.Game.Combat;

/// <summary>The turret's angle arithmetic, in degrees.</summary>
internal static class TurretMath
{
    /// <summary>
    /// The unsigned angle between (0, −1) and <paramref name="direction"/>; 0 when the direction has no length.
    /// With the direction from a target to the turret this is the angle between straight up and the target.
    /// </summary>
    public static float AngleFromDown(Vector2 direction)
    {
        var lengths = MathF.Sqrt(direction.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }
        var cosine = Math.Clamp(Vector2.Dot(new Vector2(0f, -1f), direction) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * Mathf.Rad2Deg;
    }

    /// <summary>The angle between two rotations: 0 when they count as equal, else 2 × arccos(|dot|).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = Quaternion.Dot(a, b);
        if (dot > 0.999999f)
        {
            return 0f;
        }
        return 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>, landing on it when closer.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }
        return angle <= maxDegrees ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
