namespace SupplyRun.Engine.Storage;

/// <summary>Reads a queue journal back into its entries (see <see cref="JournalRecord"/>).</summary>
internal static class JournalReader
{
    /// <summary>Reads the journal at <paramref name="path"/>; a file longer than <paramref name="maxFileBytes"/> counts as damaged.</summary>
    public static JournalContent Read(string path, long maxFileBytes)
    {
        var entries = new List<string>();
        byte[] content;
        try
        {
            if (new FileInfo(path).Length > maxFileBytes)
            {
                return new JournalContent(entries, true, $"it is larger than {maxFileBytes} bytes");
            }

            content = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new JournalContent(entries, true, exception.Message);
        }

        var front = 0;
        var records = 0;
        var rest = content.AsSpan();
        while (true)
        {
            var end = rest.IndexOf((byte)'\n');
            if (end < 0)
            {
                // A last line without its newline is an append that a crash cut short: it never counted.
                break;
            }

            if (!JournalRecord.TryParse(rest[..end], out var kind, out var entry) || (kind == JournalRecord.Removed && front == entries.Count))
            {
                return new JournalContent(entries[front..], true, $"record {records + 1} is damaged");
            }

            if (kind == JournalRecord.Added)
            {
                entries.Add(entry);
            }
            else
            {
                front++;
            }

            records++;
            rest = rest[(end + 1)..];
        }

        var live = entries[front..];
        return new JournalContent(live, rest.Length > 0 || records != live.Count, null);
    }
}
