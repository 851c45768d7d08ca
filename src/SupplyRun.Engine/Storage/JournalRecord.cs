using System.Globalization;
using System.Text;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// One line of a queue journal: eight hexadecimal digits of the CRC-32 of the rest, a space, then either
/// <c>+</c> and an entry added at the back, or <c>-</c> for the front entry taken out. A record counts only
/// when its whole line, newline included, reached the disk.
/// </summary>
internal static class JournalRecord
{
    public const char Added = '+';
    public const char Removed = '-';

    /// <summary>The bytes a record adds to the file beyond its entry: checksum, space, mark and newline.</summary>
    public const int Overhead = 11;

    // Every removal writes the same line, and the writer only reads what it is handed.
    private static readonly byte[] removedLine = Line(Removed, "");

    public static byte[] AddedLine(string entry) => Line(Added, entry);

    public static byte[] RemovedLine() => removedLine;

    /// <summary>Reads one line (without its newline); false when it is not a sound record.</summary>
    public static bool TryParse(ReadOnlySpan<byte> line, out char kind, out string entry)
    {
        kind = '\0';
        entry = "";
        if (line.Length < 10 || line[8] != (byte)' ')
        {
            return false;
        }

        var body = line[9..];
        if (!uint.TryParse(Encoding.ASCII.GetString(line[..8]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var crc)
            || crc != Crc32.Of(body))
        {
            return false;
        }

        kind = (char)body[0];
        switch (kind)
        {
            case Added:
                entry = Encoding.UTF8.GetString(body[1..]);
                return true;
            case Removed:
                return body.Length == 1;
            default:
                return false;
        }
    }

    /// <summary>The whole line, written straight into its one array: checksum, space, mark, entry, newline.</summary>
    private static byte[] Line(char mark, string entry)
    {
        var line = new byte[Overhead + Encoding.UTF8.GetByteCount(entry)];
        line[9] = (byte)mark;
        Encoding.UTF8.GetBytes(entry, line.AsSpan(10));
        Crc32.Of(line.AsSpan(9, line.Length - 10)).TryFormat(line.AsSpan(0, 8), out _, "x8", CultureInfo.InvariantCulture);
        line[8] = (byte)' ';
        line[^1] = (byte)'\n';
        return line;
    }
}
