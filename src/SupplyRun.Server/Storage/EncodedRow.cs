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
    public static EncodedRow Create(StoredTable table, DateTimeOffset receivedAt, IReadOnlyList<string?> values, string rawQuery)
    {
        var columns = new string?[values.Count + 3];
        columns[0] = receivedAt.UtcDateTime.ToString(ReceivedAtFormat, CultureInfo.InvariantCulture);
        for (var i = 0; i < values.Count; i++)
        {
            columns[i + 1] = values[i];
        }

        columns[^2] = rawQuery;
        columns[^1] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawQuery)));

        var starts = new int[columns.Length];
        var lengths = new int[columns.Length];
        var buffer = new byte[columns.Sum(c => c is null ? 0 : Encoding.UTF8.GetByteCount(c))];
        var position = 0;
        for (var i = 0; i < columns.Length; i++)
        {
            starts[i] = position;
            lengths[i] = columns[i] is { } text ? Encoding.UTF8.GetBytes(text, buffer.AsSpan(position)) : -1;
            position += Math.Max(lengths[i], 0);
        }

        return new EncodedRow(table, buffer, starts, lengths);
    }

    public bool IsNull(int column) => _lengths[column] < 0;

    /// <summary>The column's value as text; null when absent.</summary>
    public string? Text(int column) => IsNull(column) ? null : Encoding.UTF8.GetString(Utf8(column));

    public ReadOnlySpan<byte> Utf8(int column) => _buffer.AsSpan(_starts[column], Math.Max(_lengths[column], 0));
}
