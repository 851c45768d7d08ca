using System.Text;

namespace SupplyRun.Game.Services.Events;

/// <summary>
/// Percent-encodes a query value: every UTF-8 byte that is not an ASCII letter, digit, '-', '.', '_' or '~'
/// becomes '%' and two upper-case hexadecimal digits, so no value can add members to the query.
/// </summary>
public static class QueryEncoding
{
    private const string Hex = "0123456789ABCDEF";

    public static string Encode(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }

        var builder = new StringBuilder(value.Length);
        Append(builder, value);
        return builder.ToString();
    }

    /// <summary>
    /// Appends <paramref name="value"/> percent-encoded, one character at a time (a lone surrogate is encoded as
    /// U+FFFD, as UTF-8 encoding replaces it), without making the bytes or a string first.
    /// </summary>
    public static void Append(StringBuilder builder, ReadOnlySpan<char> value)
    {
        Span<byte> utf8 = stackalloc byte[4];
        while (!value.IsEmpty)
        {
            Rune.DecodeFromUtf16(value, out var rune, out var consumed);
            var length = rune.EncodeToUtf8(utf8);
            foreach (var b in utf8[..length])
            {
                if (IsUnreserved(b))
                {
                    builder.Append((char)b);
                }
                else
                {
                    builder.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
                }
            }

            value = value[consumed..];
        }
    }

    /// <summary>Appends <paramref name="prefix"/> as it is (say "&amp;name=") and then the encoded value.</summary>
    public static void AppendField(StringBuilder builder, string prefix, ReadOnlySpan<char> value)
    {
        builder.Append(prefix);
        Append(builder, value);
    }

    private static bool IsUnreserved(byte b) =>
        b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
}
