/*
 * Holds one 32-bit mask per layer, in which bit b of entry a is set while layers a and b meet.
 * Ignore writes both mirrored bits, so Meet gets the same answer from either entry by reading just
 * one.
 */
namespace SupplyRun.Engine.Physics;

/// <summary>Which physics layers' colliders can meet: every pair of layers meets until told otherwise.</summary>
internal sealed class LayerMatrix
{
    public const int LayerCount = 32;

    private readonly uint[] meets = new uint[LayerCount];

    public LayerMatrix() => Array.Fill(meets, uint.MaxValue);

    /// <summary>
    /// Does no range check of its own; both layers must already be 0 to 31.
    /// </summary>
    public bool Meet(int a, int b) => (meets[a] & (1u << b)) != 0;

    public void Ignore(int a, int b, bool ignore)
    {
        Check(a);
        Check(b);
        if (ignore)
        {
            meets[a] &= ~(1u << b);
            meets[b] &= ~(1u << a);
        }
        else
        {
            meets[a] |= 1u << b;
            meets[b] |= 1u << a;
        }
    }

    public static void Check(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
    }
}
