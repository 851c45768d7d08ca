using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// How a row is written in the intake journal: its length, a checksum of the length and the payload, then the
/// payload (the table's name and every column value of its INSERT). A record cut short by a kill in the middle of
/// its write fails its checksum, so it is told from the records before it.
/// </summary>
/// <remarks>
/// Layout, little-endian: u32 payload length, u32 CRC-32C of those four bytes and the payload, payload. The payload:
/// u8 length of the table's name, the name in UTF-8, u16 column count, then per column an i32 length (-1: absent)
/// and its UTF-8 bytes.
/// </remarks>
internal static class JournalRecords
{
    public const int PrefixLength = 8;

    /// <summary>Bytes the row takes in the journal.</summary>
    public static int Size(EncodedRow row)
    {
        var size = PrefixLength + 1 + Encoding.UTF8.GetByteCount(row.Table.Name) + 2;
        for (var i = 0; i < row.Count; i++)
        {
            size += 4 + row.Utf8(i).Length;
        }

        return size;
    }

    /// <summary>Writes the row's record at the start of <paramref name="destination"/>; returns its size.</summary>
    public static int Write(EncodedRow row, Span<byte> destination)
    {
        var payload = destination[PrefixLength..];
        var position = 1 + Encoding.UTF8.GetBytes(row.Table.Name, payload[1..]);
        payload[0] = checked((byte)(position - 1));
        BinaryPrimitives.WriteUInt16LittleEndian(payload[position..], checked((ushort)row.Count));
        position += 2;
        for (var i = 0; i < row.Count; i++)
        {
            var value = row.Utf8(i);
            BinaryPrimitives.WriteInt32LittleEndian(payload[position..], row.IsNull(i) ? -1 : value.Length);
            value.CopyTo(payload[(position + 4)..]);
            position += 4 + value.Length;
        }

        BinaryPrimitives.WriteInt32LittleEndian(destination, position);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], Checksum(destination[..4], payload[..position]));
        return PrefixLength + position;
    }

    /// <summary>
    /// The length of the whole record at the start of <paramref name="data"/>, or 0 when there is none whole and
    /// intact there (data ends inside it, or its checksum does not match: a write cut short).
    /// </summary>
    public static int IntactLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < PrefixLength)
        {
            return 0;
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(data);
        // The smallest payload holds a one-letter name and its column count; zeros (a file extended, not written) are no record.
        if (length < 4 || length > data.Length - PrefixLength)
        {
            return 0;
        }

        var expected = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        return Checksum(data[..4], data.Slice(PrefixLength, length)) == expected ? PrefixLength + length : 0;
    }

    /// <summary>The table's name in the record at the start of <paramref name="record"/>, as UTF-8.</summary>
    public static ReadOnlySpan<byte> TableName(ReadOnlySpan<byte> record) => record.Slice(PrefixLength + 1, record[PrefixLength]);

    /// <summary>
    /// Gives each column value's place in the record (start from the record's start, length, -1 when absent), in
    /// order, for as many columns as <paramref name="places"/> holds; returns how many columns the record has.
    /// </summary>
    /// <exception cref="InvalidDataException">A value's length runs past the record (a record not written by <see cref="Write"/>).</exception>
    public static int ColumnPlaces(ReadOnlySpan<byte> record, Span<(int Start, int Length)> places)
    {
        var position = PrefixLength + 1 + record[PrefixLength];
        var count = BinaryPrimitives.ReadUInt16LittleEndian(record[position..]);
        position += 2;
        for (var i = 0; i < count && i < places.Length; i++)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(record[position..]);
            position += 4;
            if (length < -1 || length > record.Length - position)
            {
                throw new InvalidDataException("A journaled row's value runs past the end of its record.");
            }

            places[i] = (position, length);
            position += Math.Max(length, 0);
        }

        return count;
    }

    private static uint Checksum(ReadOnlySpan<byte> lengthBytes, ReadOnlySpan<byte> payload) => Crc32C(Crc32C(0, lengthBytes), payload);

    private static uint Crc32C(uint crc, ReadOnlySpan<byte> data)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var word in words)
        {
            crc = BitOperations.Crc32C(crc, word);
        }

        foreach (var b in data[(words.Length * sizeof(ulong))..])
        {
            crc = BitOperations.Crc32C(crc, b);
        }

        return crc;
    }
}
