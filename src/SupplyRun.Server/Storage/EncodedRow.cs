using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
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

    // The buffer starts with each column's start and length (-1: absent) as a pair of ints, then holds the values.
    private const int PlaceBytes = 2 * sizeof(int);

    private readonly byte[] _buffer;

    private EncodedRow(StoredTable table, byte[] buffer, int count)
    {
        Table = table;
        _buffer = buffer;
        Count = count;
    }

    public StoredTable Table { get; }

    /// <summary>Number of column values: received at, the fields, the raw query, its hash.</summary>
    public int Count { get; }

    /// <summary>
    /// Builds the row of a received request from its fields' UTF-8 values: field i is
    /// <paramref name="utf8"/>[start..start+length] for <paramref name="fields"/>[i], absent when the length is -1.
    /// </summary>
    public static EncodedRow Create(StoredTable table, DateTimeOffset receivedAt, ReadOnlySpan<byte> utf8, ReadOnlySpan<(int Start, int Length)> fields, ReadOnlySpan<char> rawQuery)
    {
        // One buffer for the whole row; the hash is taken from the raw query's bytes in it and written after them.
        Span<char> received = stackalloc char[ReceivedAtFormat.Length];
        receivedAt.UtcDateTime.TryFormat(received, out var receivedLength, ReceivedAtFormat, CultureInfo.InvariantCulture);
        var count = fields.Length + 3;
        var size = count * PlaceBytes + receivedLength + Encoding.UTF8.GetByteCount(rawQuery) + HashLength;
        foreach (var (_, length) in fields)
        {
            size += Math.Max(length, 0);
        }

        // Every byte is written below.
        var buffer = GC.AllocateUninitializedArray<byte>(size);
        var places = MemoryMarshal.Cast<byte, int>(buffer.AsSpan(0, count * PlaceBytes));
        var position = count * PlaceBytes;
        position = Put(places, 0, position, Encoding.ASCII.GetBytes(received[..receivedLength], buffer.AsSpan(position)));
        for (var i = 0; i < fields.Length; i++)
        {
            var (start, length) = fields[i];
            if (length >= 0)
            {
                utf8.Slice(start, length).CopyTo(buffer.AsSpan(position));
            }

            position = Put(places, i + 1, position, length);
        }

        var rawStart = position;
        position = Put(places, count - 2, position, Encoding.UTF8.GetBytes(rawQuery, buffer.AsSpan(position)));
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer.AsSpan(rawStart, position - rawStart), hash);
        Span<char> hex = stackalloc char[HashLength];
        Convert.TryToHexStringLower(hash, hex, out _);
        Put(places, count - 1, position, Encoding.ASCII.GetBytes(hex, buffer.AsSpan(position)));
        return new EncodedRow(table, buffer, count);
    }

    /// <summary>Builds the row of a received request; <paramref name="values"/> follow the table's fields, null when absent.</summary>
    public static EncodedRow Create(StoredTable table, DateTimeOffset receivedAt, IReadOnlyList<string?> values, ReadOnlySpan<char> rawQuery)
    {
        var size = 0;
        for (var i = 0; i < values.Count; i++)
        {
            size += values[i] is { } value ? Encoding.UTF8.GetByteCount(value) : 0;
        }

        var utf8 = ArrayPool<byte>.Shared.Rent(size);
        var fields = ArrayPool<(int Start, int Length)>.Shared.Rent(values.Count);
        try
        {
            var position = 0;
            for (var i = 0; i < values.Count; i++)
            {
                var length = values[i] is { } value ? Encoding.UTF8.GetBytes(value, utf8.AsSpan(position)) : -1;
                fields[i] = (position, length);
                position += Math.Max(length, 0);
            }

            return Create(table, receivedAt, utf8, fields.AsSpan(0, values.Count), rawQuery);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
            ArrayPool<(int Start, int Length)>.Shared.Return(fields);
        }
    }

    /// <summary>Notes where column <paramref name="column"/> lies (-1: absent) and returns where the next begins.</summary>
    private static int Put(Span<int> places, int column, int position, int length)
    {
        places[2 * column] = position;
        places[(2 * column) + 1] = length;
        return position + Math.Max(length, 0);
    }

    public bool IsNull(int column) => Length(column) < 0;

    /// <summary>The column's value as text; null when absent.</summary>
    public string? Text(int column) => IsNull(column) ? null : Encoding.UTF8.GetString(Utf8(column));

    public ReadOnlySpan<byte> Utf8(int column) => _buffer.AsSpan(Place(2 * column), Math.Max(Length(column), 0));

    private int Length(int column) => Place((2 * column) + 1);

    private int Place(int index) => MemoryMarshal.Cast<byte, int>(_buffer.AsSpan(0, Count * PlaceBytes))[index];
}
