namespace SupplyRun.Server.Dashboard;

/// <summary>
/// The median session length from the length buckets: the bucket counts tell which bucket holds
/// the middle one or two lengths, so a store sorts only that bucket's sessions, not all of them.
/// </summary>
internal static class MedianLength
{
    /// <summary>Reads <c>take</c> lengths in order from <c>skip</c> on, among the lengths from <c>lower</c> (included) to <c>upper</c> (excluded; null: no bound).</summary>
    public delegate List<double> ReadLengths(int lower, int? upper, long skip, int take);

    /// <param name="buckets">Sessions per bucket of non-negative lengths, as bounded by <paramref name="upperBoundsSeconds"/>.</param>
    /// <param name="upperBoundsSeconds">The buckets' ascending upper bounds; the last bucket has none.</param>
    /// <param name="read">Reads lengths from the store.</param>
    public static double? Of(long[] buckets, IReadOnlyList<int> upperBoundsSeconds, ReadLengths read)
    {
        var measured = buckets.Sum();
        if (measured == 0)
        {
            return null;
        }

        // Ranks (0-based) of the middle one or two lengths; usually both in the same bucket, read together.
        var (bucket, offset) = Locate((measured - 1) / 2);
        var take = measured % 2 == 1 ? 1 : offset + 1 < buckets[bucket] ? 2 : 1;
        var lengths = From(bucket, offset, take);
        if (measured % 2 == 0 && take == 1)
        {
            var (next, nextOffset) = Locate(measured / 2);
            lengths.AddRange(From(next, nextOffset, 1));
        }

        return lengths.Average();

        (int Bucket, long Offset) Locate(long rank)
        {
            var b = 0;
            while (rank >= buckets[b])
            {
                rank -= buckets[b++];
            }

            return (b, rank);
        }

        List<double> From(int b, long skip, int count) =>
            read(b == 0 ? 0 : upperBoundsSeconds[b - 1], b < upperBoundsSeconds.Count ? upperBoundsSeconds[b] : null, skip, count);
    }
}
