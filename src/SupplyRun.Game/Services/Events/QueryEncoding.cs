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
        foreach (var b in Encoding.UTF8.GetBytes(value))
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

        return builder.ToString();
    }

    private static bool IsUnreserved(byte b) =>
        b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
}
