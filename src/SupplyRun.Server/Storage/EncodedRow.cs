using System.Globalization;
using System.Text;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A row ready for the writer: the values of the table's INSERT (received at, the required field,
/// the raw query) as UTF-8 in one buffer. Encoding happens on the request's own thread so the
/// single writer only binds bytes.
/// </summary>
internal sealed class EncodedRow
{
    public const string ReceivedAtFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private const int ReceivedAtLength = 24;

    private readonly byte[] _buffer;
    private readonly int _requiredLength;

    private EncodedRow(StoredTable table, byte[] buffer, int requiredLength)
    {
        Table = table;
        _buffer = buffer;
        _requiredLength = requiredLength;
    }

    public StoredTable Table { get; }

    public ReadOnlySpan<byte> ReceivedAt => _buffer.AsSpan(0, ReceivedAtLength);

    public ReadOnlySpan<byte> Required => _buffer.AsSpan(ReceivedAtLength, _requiredLength);

    public ReadOnlySpan<byte> RawQuery => _buffer.AsSpan(ReceivedAtLength + _requiredLength);

    /// <summary>Builds the row of a received request whose required field holds <paramref name="required"/>.</summary>
    public static EncodedRow Create(StoredTable table, DateTimeOffset receivedAt, string required, string rawQuery)
    {
        var requiredLength = Encoding.UTF8.GetByteCount(required);
        var buffer = new byte[ReceivedAtLength + requiredLength + Encoding.UTF8.GetByteCount(rawQuery)];
        if (!receivedAt.UtcDateTime.TryFormat(buffer.AsSpan(0, ReceivedAtLength), out var written, ReceivedAtFormat, CultureInfo.InvariantCulture)
            || written != ReceivedAtLength)
        {
            throw new InvalidOperationException("A received time did not fit its format.");
        }

        Encoding.UTF8.GetBytes(required, buffer.AsSpan(ReceivedAtLength));
        Encoding.UTF8.GetBytes(rawQuery, buffer.AsSpan(ReceivedAtLength + requiredLength));
        return new EncodedRow(table, buffer, requiredLength);
    }
}
