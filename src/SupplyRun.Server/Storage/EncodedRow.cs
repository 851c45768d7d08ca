using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A row ready for the writer: every column value of the table's INSERT, in order, as UTF-8 in one
/// buffer. Encoding happens on the request's own thread so the single writer only binds bytes.
/// </summary>
internal sealed class EncodedRow
{
    public const string ReceivedAtFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>Characters of the query hash: SHA-256 in lower-case hexadecimal.</summary>
    private const int HashLength = SHA256.HashSizeInBytes * 2;

    private readonly byte[] _buffer;
    private readonly int[] _starts;
    private readonly int[] _lengths;

    private EncodedRow(StoredTable table, byte[] buffer, int[] starts, int[] lengths)
    {
        Table = table;
        _buffer = buffer;
        _starts = starts;
        _lengths = lengths;
    }

    public StoredTable Table { get; }

    /// <summary>Number of column values: received at, the fields, the raw query, its hash.</summary>
    public int Count => _starts.Length;

    /// <summary>Builds the row of a received request; <paramref name="values"/> follow the table's fields, null when absent.</summary>
    public static EncodedRow Create(StoredTable table, DateTimeOffset receivedAt, IReadOnlyList<string?> values, ReadOnlySpan<char> rawQuery)
    {
        // One buffer for the whole row; the hash is taken from the raw query's bytes in it and written after them.
        Span<char> received = stackalloc char[ReceivedAtFormat.Length];
        receivedAt.UtcDateTime.TryFormat(received, out var receivedLength, ReceivedAtFormat, CultureInfo.InvariantCulture);
        var count = values.Count + 3;
        var size = receivedLength + Encoding.UTF8.GetByteCount(rawQuery) + HashLength;
        for (var i = 0; i < values.Count; i++)
        {
            size += values[i] is { } value ? Encoding.UTF8.GetByteCount(value) : 0;
        }

        var buffer = new byte[size];
        var starts = new int[count];
        var lengths = new int[count];
        var position = Put(0, 0, starts, lengths, Encoding.UTF8.GetBytes(received[..receivedLength], buffer));
        for (var i = 0; i < values.Count; i++)
        {
            position = Put(i + 1, position, starts, lengths, values[i] is { } value ? Encoding.UTF8.GetBytes(value, buffer.AsSpan(position)) : -1);
        }

        var rawStart = position;
        position = Put(count - 2, position, starts, lengths, Encoding.UTF8.GetBytes(rawQuery, buffer.AsSpan(position)));
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer.AsSpan(rawStart, position - rawStart), hash);
        Span<char> hex = stackalloc char[HashLength];
        Convert.TryToHexStringLower(hash, hex, out _);
        Put(count - 1, position, starts, lengths, Encoding.ASCII.GetBytes(hex, buffer.AsSpan(position)));
        return new EncodedRow(table, buffer, starts, lengths);
    }

    /// <summary>Notes where column <paramref name="column"/> lies (-1: absent) and returns where the next begins.</summary>
    private static int Put(int column, int position, int[] starts, int[] lengths, int length)
    {
        starts[column] = position;
        lengths[column] = length;
        return position + Math.Max(length, 0);
    }

    public bool IsNull(int column) => _lengths[column] < 0;

    /// <summary>The column's value as text; null when absent.</summary>
    public string? Text(int column) => IsNull(column) ? null : Encoding.UTF8.GetString(Utf8(column));

    public ReadOnlySpan<byte> Utf8(int column) => _buffer.AsSpan(_starts[column], Math.Max(_lengths[column], 0));
}
