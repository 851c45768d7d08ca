/*
 * An immutable colour value with ways to build, blend and convert it. Hex splits its number into
 * bytes and passes them to Rgb, which scales them to floats; the constructor itself stores
 * channels unclamped.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace SupplyRun.Engine.Rendering;

/// <summary>A colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1f, 1f, 1f);

    public static Color black => new(0f, 0f, 0f);

    public static Color clear => new(0f, 0f, 0f, 0f);

    public static Color red => new(1f, 0f, 0f);

    public static Color green => new(0f, 1f, 0f);

    public static Color yellow => new(1f, 0.92f, 0.016f);

    /// <summary>From 8-bit channels, e.g. <c>Color.Rgb(255, 200, 0)</c>.</summary>
    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#FFC800" or "FFC800CC".</summary>
    public static Color Hex(string hex)
    {
        // Text that is empty or not hexadecimal makes the conversion throw.
        var digits = hex.TrimStart('#');
        var value = Convert.ToUInt32(digits, 16);
        // Eight digits carry alpha in the lowest byte; any other length is read as RGB with full
        // alpha. "FFC800" gives 255, 200, 0.
        return digits.Length == 8
            ? Rgb((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : Rgb((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Lerp(Color from, Color to, float t)
    {
        // Keeps the blend between the two ends: t = 1.5 gives the same result as t = 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            from.r + ((to.r - from.r) * t),
            from.g + ((to.g - from.g) * t),
            from.b + ((to.b - from.b) * t),
            from.a + ((to.a - from.a) * t));
    }

    /// <summary>
    /// Tints channel by channel, alpha included: white changes nothing, and two alphas of 0.5 give
    /// 0.25.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public Vector4 ToVector4() => new(r, g, b, a);
}
