using System.Numerics;

namespace SupplyRun.Engine.Maths;

/// <summary>
/// Whether two values are the very same bits (so 0 and −0 differ, and a NaN equals itself): a setter handed
/// the value it already holds can leave everything computed from it as it is.
/// </summary>
internal static class SameBits
{
    public static bool Of(Vector2 a, Vector2 b) => Of(a.X, b.X) && Of(a.Y, b.Y);

    public static bool Of(Vector3 a, Vector3 b) => Of(a.X, b.X) && Of(a.Y, b.Y) && Of(a.Z, b.Z);

    public static bool Of(Quaternion a, Quaternion b) => Of(a.X, b.X) && Of(a.Y, b.Y) && Of(a.Z, b.Z) && Of(a.W, b.W);

    public static bool Of(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
