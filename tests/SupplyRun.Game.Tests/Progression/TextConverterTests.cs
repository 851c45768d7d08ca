/*
 * Pins the text that TextConverter.NumToText gives for a number and a count of decimals. The
 * result depends on the current culture, so each test enters a CultureScope before the call and
 * leaves it on the way out, even when an assertion fails.
 */
using System.Globalization;
using SupplyRun.Game.Progression;

namespace SupplyRun.Game.Tests.Progression;

/// <summary>The short number labels: suffixes from 1000 on, 7-digit rounding, general notation below 1000.</summary>
public sealed class TextConverterTests
{
    /// <summary>
    /// Halves round away from zero: 1250 is 1.25K and shows as 1.3K. The suffix is chosen before
    /// rounding, so 999999 stays in K as 1000.0K. Below 1000, which includes all negative numbers,
    /// the count of decimals is ignored: 150 with 3 stays 150.
    /// </summary>
    [Theory]
    [InlineData(999f, 1, "999")]
    [InlineData(2.5f, 0, "2.5")]
    [InlineData(150f, 3, "150")]
    [InlineData(1000f, 1, "1.0K")]
    [InlineData(1250f, 1, "1.3K")]
    [InlineData(1500f, 1, "1.5K")]
    [InlineData(1500f, 3, "1.500K")]
    [InlineData(2500f, 0, "3K")]
    [InlineData(12345f, 1, "12.3K")]
    [InlineData(55555f, 2, "55.56K")]
    [InlineData(999500f, 1, "999.5K")]
    [InlineData(999999f, 1, "1000.0K")]
    [InlineData(1000000f, 0, "1M")]
    [InlineData(1234567f, 3, "1.235M")]
    [InlineData(9876543f, 2, "9.88M")]
    [InlineData(1e12f, 2, "1.00T")]
    [InlineData(-5000f, 1, "-5000")]
    [InlineData(0f, 3, "0")]
    // Edge cases around the table.
    [InlineData(999.9f, 1, "999.9")]
    [InlineData(-1e8f, 1, "-1E+08")]
    [InlineData(0.00001f, 0, "1E-05")]
    [InlineData(0.0001f, 0, "0.0001")]
    [InlineData(0.1f, 2, "0.1")]
    [InlineData(1.2f, 1, "1.2")]
    [InlineData(float.MaxValue, 0, "340g")]
    [InlineData(1e15f, 1, "1.0Q")]
    public void Labels_follow_the_worked_examples(float n, int characters, string expected)
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        Assert.Equal(expected, TextConverter.NumToText(n, characters));
    }

    [Theory]
    [InlineData(1500f, 1, "1,5K")]
    [InlineData(2.5f, 0, "2,5")]
    [InlineData(-5000f, 0, "\u22125000")]
    [InlineData(-1e8f, 0, "\u22121E+08")]
    public void Separators_and_the_minus_sign_come_from_the_current_culture(float n, int characters, string expected)
    {
        // A culture made here, so the test does not depend on the machine's culture data.
        var custom = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The invariant culture itself is read-only; only its clone accepts these changes.
        custom.NumberFormat.NumberDecimalSeparator = ",";
        custom.NumberFormat.NegativeSign = "\u2212";
        using var culture = new CultureScope(custom);
        Assert.Equal(expected, TextConverter.NumToText(n, characters));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo previous = CultureInfo.CurrentCulture;

        public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

        public void Dispose() => CultureInfo.CurrentCulture = previous;
    }
}
