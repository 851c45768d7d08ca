using System.Globalization;
using System.Numerics;

namespace SupplyRun.Engine.Maths;

/// <summary>The game's numeric conventions written once.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>a + (b − a) × t with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Clamp01(t));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>Moves towards the target by at most <paramref name="maxDelta"/>, never overshooting.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }

        return current + (MathF.Sign(target - current) * maxDelta);
    }

    /// <summary>Moves a point towards the target by at most <paramref name="maxDistance"/>, never overshooting.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxDistance || distance == 0f)
        {
            return target;
        }

        return current + (delta / distance * maxDistance);
    }

    /// <summary>Rounds to the nearest integer, a half going to the even neighbour.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Formats with no decimals, a half rounding away from zero.</summary>
    public static string FormatNoDecimals(float value) =>
        Math.Round((double)value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.CurrentCulture);

    /// <summary>Two positions or colours are equal when their squared difference is below 1e-10.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static bool Approximately(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Two rotations are equal when their four-component dot product exceeds 0.999999.</summary>
    public static bool Approximately(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 0.999999f;

    /// <summary>A rotation about z by <paramref name="degrees"/>.</summary>
    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The angle about z, in degrees in [0, 360), of a rotation about z.</summary>
    public static float AngleZ(Quaternion rotation)
    {
        if (rotation.Z == 0f && rotation.W > 0f)
        {
            // Unturned about z: the formula below gives exactly this zero (with its sign).
            return rotation.Z;
        }

        var angle = 2f * MathF.Atan2(rotation.Z, rotation.W) * Rad2Deg;
        angle %= 360f;
        return angle < 0f ? angle + 360f : angle;
    }

    /// <summary>The shortest signed difference between two angles in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = (target - current) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta <= -180f)
        {
            delta += 360f;
        }

        return delta;
    }
}
