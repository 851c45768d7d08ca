namespace SupplyRun.Server.Storage.Intake;

/// <summary>Records written to the journal in one write (or read back from it at start), waiting to be moved.</summary>
/// <param name="Bytes">The records, from the start of the array; rented from the shared pool when <paramref name="Rented"/>.</param>
/// <param name="Length">Bytes of records in <paramref name="Bytes"/>.</param>
/// <param name="Rented">Whether the array goes back to <see cref="System.Buffers.ArrayPool{T}.Shared"/> once moved.</param>
internal sealed record JournalChunk(byte[] Bytes, int Length, bool Rented)
{
    /// <summary>Each whole, intact record in turn, as (start, length) in <see cref="Bytes"/>.</summary>
    public IEnumerable<(int Start, int Length)> Records()
    {
        for (var position = 0; position < Length;)
        {
            var length = JournalRecords.IntactLength(Bytes.AsSpan(position, Length - position));
            if (length == 0)
            {
                yield break;
            }

            yield return (position, length);
            position += length;
        }
    }
}
