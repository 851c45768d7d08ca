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

    /// <summary>The length of the added record of <paramref name="entry"/>, newline included.</summary>
    public static int AddedLength(ReadOnlySpan<char> entry) => Overhead + Encoding.UTF8.GetByteCount(entry);

    /// <summary>
    /// Writes the added record of <paramref name="entry"/> into the start of <paramref name="line"/>, which holds at
    /// least <see cref="AddedLength"/> bytes, and returns its length.
    /// </summary>
    public static int WriteAdded(ReadOnlySpan<char> entry, Span<byte> line) => Write(Added, entry, line);

    /// <summary>The whole line in its one array: checksum, space, mark, entry, newline.</summary>
    private static byte[] Line(char mark, string entry)
    {
        var line = new byte[AddedLength(entry)];
        Write(mark, entry, line);
        return line;
    }

    private static int Write(char mark, ReadOnlySpan<char> entry, Span<byte> line)
    {
        var length = Overhead + Encoding.UTF8.GetBytes(entry, line[10..]);
        line[9] = (byte)mark;
        Crc32.Of(line.Slice(9, length - 10)).TryFormat(line[..8], out _, "x8", CultureInfo.InvariantCulture);
        line[8] = (byte)' ';
        line[length - 1] = (byte)'\n';
        return length;
    }
}
