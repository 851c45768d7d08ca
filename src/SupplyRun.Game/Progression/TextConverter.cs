using System.Globalization;
using System.Text;

namespace SupplyRun.Game.Progression;

/// <summary>
/// Short labels for cash and upgrade values: from 1000 on, the number is scaled down by powers of 1000 and
/// given a one-letter suffix ("K", "M", ...); smaller numbers (and every negative one) print plainly.
/// Both notations first round the single-precision value to 7 significant digits, the way the game's
/// labels have always read; .NET's own float formatting does not, so the digits are worked out here.
/// </summary>
public static class TextConverter
{
    private const int SignificantDigits = 7;

    private static readonly string[] suffixes =
        ["", "K", "M", "B", "T", "Q", "a", "b", "c", "d", "e", "f", "g", "h", "i", "j"];

    /// <summary>
    /// <paramref name="n"/> as a label: with a suffix and exactly <paramref name="characters"/> decimals from
    /// 1000 on, otherwise in general notation (where <paramref name="characters"/> has no effect).
    /// </summary>
    public static string NumToText(float n, int characters)
    {
        var i = 0;
        while (n >= 1000f)
        {
            n /= 1000f;
            i++;
        }
        return i > 0 ? Fixed(n, characters) + suffixes[i] : General(n);
    }

    /// <summary>Fixed-point with <paramref name="decimals"/> decimals after rounding to 7 significant digits; a half rounds away from zero.</summary>
    internal static string Fixed(float value, int decimals)
    {
        if (!float.IsFinite(value))
        {
            return value.ToString(CultureInfo.CurrentCulture);
        }
        decimals = Math.Max(decimals, 0);
        var (digits, exponent, negative) = RoundToSignificant(value);
        // digits × 10^(exponent − 6) is the value; express it in units of 10^−decimals.
        var shift = exponent - (SignificantDigits - 1) + decimals;
        var units = new System.Numerics.BigInteger(digits);
        if (shift >= 0)
        {
            units *= System.Numerics.BigInteger.Pow(10, shift);
        }
        else
        {
            var divisor = System.Numerics.BigInteger.Pow(10, -shift);
            var quotient = System.Numerics.BigInteger.DivRem(units, divisor, out var remainder);
            units = remainder * 2 >= divisor ? quotient + 1 : quotient;
        }
        var text = units.ToString(CultureInfo.InvariantCulture).PadLeft(decimals + 1, '0');
        var format = NumberFormatInfo.CurrentInfo;
        var builder = new StringBuilder();
        if (negative && !units.IsZero)
        {
            builder.Append(format.NegativeSign);
        }
        builder.Append(text, 0, text.Length - decimals);
        if (decimals > 0)
        {
            builder.Append(format.NumberDecimalSeparator);
            builder.Append(text, text.Length - decimals, decimals);
        }
        return builder.ToString();
    }

    /// <summary>General notation of the value rounded to 7 significant digits: no trailing zeros, exponent form from 10^7 and below 10^−4.</summary>
    internal static string General(float value)
    {
        if (!float.IsFinite(value))
        {
            return value.ToString(CultureInfo.CurrentCulture);
        }
        if (value == 0f)
        {
            return "0";
        }
        var (digits, exponent, negative) = RoundToSignificant(value);
        var mantissa = digits.ToString(CultureInfo.InvariantCulture).TrimEnd('0');
        var format = NumberFormatInfo.CurrentInfo;
        var builder = new StringBuilder();
        if (negative)
        {
            builder.Append(format.NegativeSign);
        }
        if (exponent >= SignificantDigits || exponent < -4)
        {
            builder.Append(mantissa[0]);
            if (mantissa.Length > 1)
            {
                builder.Append(format.NumberDecimalSeparator).Append(mantissa, 1, mantissa.Length - 1);
            }
            builder.Append('E').Append(exponent < 0 ? format.NegativeSign : format.PositiveSign);
            builder.Append(Math.Abs(exponent).ToString("00", CultureInfo.InvariantCulture));
        }
        else if (exponent < 0)
        {
            builder.Append('0').Append(format.NumberDecimalSeparator).Append('0', -exponent - 1).Append(mantissa);
        }
        else if (mantissa.Length <= exponent + 1)
        {
            builder.Append(mantissa).Append('0', exponent + 1 - mantissa.Length);
        }
        else
        {
            builder.Append(mantissa, 0, exponent + 1).Append(format.NumberDecimalSeparator).Append(mantissa, exponent + 1, mantissa.Length - exponent - 1);
        }
        return builder.ToString();
    }

    /// <summary>
    /// The magnitude rounded to 7 significant digits (a half away from zero): the digits as a 7-digit integer
    /// and the decimal exponent of the first one, so the value is digits × 10^(exponent − 6).
    /// </summary>
    private static (long digits, int exponent, bool negative) RoundToSignificant(float value)
    {
        var negative = value < 0f;
        if (value == 0f)
        {
            return (0, 0, negative);
        }
        // Seventeen significant digits of the float's exact value (which a double holds exactly) are more
        // than enough to decide the rounding at the seventh.
        var exact = Math.Abs((double)value).ToString("E16", CultureInfo.InvariantCulture);
        var ePosition = exact.IndexOf('E', StringComparison.Ordinal);
        var allDigits = exact[0] + exact[2..ePosition];
        var exponent = int.Parse(exact[(ePosition + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var digits = long.Parse(allDigits[..SignificantDigits], CultureInfo.InvariantCulture);
        if (allDigits[SignificantDigits] >= '5')
        {
            digits++;
        }
        if (digits >= 10_000_000)
        {
            digits /= 10;
            exponent++;
        }
        return (digits, exponent, negative);
    }
}
