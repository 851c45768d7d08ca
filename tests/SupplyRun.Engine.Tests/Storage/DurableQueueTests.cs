/*
 * Checks DurableQueue by closing and reopening its file: the entries, their order and the file's
 * exact bytes must survive. Adding and taking out each append a checksummed line, and an entry is
 * offered only after its line is written, so tests call WaitUntilWritten before they peek at a
 * fresh entry. Disposing the queue finishes pending writes, which the tests that reopen or edit
 * the file rely on. Drain empties a queue, so a later open finds only what was added afterwards.
 */
using System.Text;
using SupplyRun.Engine.Storage;

namespace SupplyRun.Engine.Tests.Storage;

/// <summary>The journal-backed queue: what was queued and not taken out is found again, in order, by the next open.</summary>
public sealed class DurableQueueTests : IDisposable
{
    /// <summary>
    /// Large enough that no test using it reaches the bound and loses entries.
    /// </summary>
    private const long Roomy = 1024 * 1024;
    private const string Padding = "&padding=0123456789abcdef0123456789abcdef";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a queue file.
    /// </summary>
    private readonly TempFolder folder = new();

    private string QueuePath => folder.File("queue.log");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Entries_left_in_the_queue_come_back_in_order_and_taken_ones_do_not()
    {
        using (var queue = DurableQueue.Open(QueuePath, Roomy))
        {
            foreach (var entry in new[] { "a=1", "b=2", "c=3", "d=4" })
            {
                queue.Enqueue(entry);
            }

            queue.WaitUntilWritten();
            Assert.True(queue.TryPeek(out var first, out var text));
            Assert.Equal("a=1", text);
            Assert.True(queue.Remove(first));
            // An id counts once: taking the same entry out again reports false.
            Assert.False(queue.Remove(first));
        }

        using (var reopened = DurableQueue.Open(QueuePath, Roomy))
        {
            Assert.Equal(["b=2", "c=3", "d=4"], Drain(reopened));
        }

        // Drain took out the last three entries, and those removals must have reached the file
        // too.
        using var emptied = DurableQueue.Open(QueuePath, Roomy);
        Assert.Equal(0, emptied.Count);
    }

    [Fact]
    public void An_entry_is_offered_only_once_its_record_is_on_disk()
    {
        using var queue = DurableQueue.Open(QueuePath, Roomy);
        queue.Enqueue("x=1");
        queue.WaitUntilWritten();

        Assert.True(queue.TryPeek(out _, out _));
        Assert.Contains("+x=1", File.ReadAllText(QueuePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_record_is_the_checksum_of_its_utf8_body_a_space_the_mark_and_the_entry_on_one_line()
    {
        using (var queue = DurableQueue.Open(QueuePath, Roomy))
        {
            queue.Enqueue("a=é");
            queue.WaitUntilWritten();
            Assert.True(queue.TryPeek(out var id, out _));
            // The record for taking out is just the mark "-", without the id or the entry.
            queue.Remove(id);
            queue.WaitUntilWritten();
        }

        // CRC-32 (IEEE) of "+a=é" in UTF-8 and of "-".
        Assert.Equal("90c7906c +a=\u00e9\n97ddb3f8 -\n"u8.ToArray(), File.ReadAllBytes(QueuePath));
    }

    /// <summary>A way the file can be left by a crash or damaged on disk, what the next open keeps, and whether it says so.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string[], bool> Damages => new()
    {
        { "an append cut short by a crash", bytes => [.. bytes, .. "1234abcd +half-writ"u8.ToArray()], ["one", "two", "three"], false },
        { "a flipped byte in the second record", bytes => Flip(bytes, Array.IndexOf(bytes, (byte)'\n') + 12), ["one"], true },
        { "a record in no known form", bytes => [.. bytes[..(Array.IndexOf(bytes, (byte)'\n') + 1)], .. "not a record\n"u8.ToArray()], ["one"], true },
        { "not a journal at all", _ => Encoding.UTF8.GetBytes("{\"ints\": {}}\n"), [], true },
        { "binary noise", _ => [0xFF, 0x00, 0x0A, 0x80, 0x0A], [], true },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_with_one_line_and_the_entries_before_the_damage_are_kept(
        string damage, Func<byte[], byte[]> change, string[] kept, bool reported)
    {
        using (var queue = DurableQueue.Open(QueuePath, Roomy))
        {
            queue.Enqueue("one");
            queue.Enqueue("two");
            queue.Enqueue("three");
        }

        File.WriteAllBytes(QueuePath, change(File.ReadAllBytes(QueuePath)));

        // Opened before the damaged file is read, and kept to the end, so the last assertion also
        // covers the final open.
        using var log = new LogCapture();
        using (var reopened = DurableQueue.Open(QueuePath, Roomy))
        {
            Assert.True(kept.SequenceEqual(Drain(reopened)), damage);
            // An append cut short is an ordinary result of a crash and is dropped silently. Other
            // damage gives one error and a ".corrupt" file.
            Assert.Equal(reported ? 1 : 0, log.Errors.Count);
            Assert.Equal(reported, File.Exists(QueuePath + ".corrupt"));
            reopened.Enqueue("four");
        }

        // The file written after the damage is sound: the next launch reads it without a word.
        using var next = DurableQueue.Open(QueuePath, Roomy);
        Assert.Equal(["four"], Drain(next));
        Assert.Equal(reported ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void Past_its_bound_the_queue_drops_the_oldest_and_says_how_many()
    {
        var entry = new string('e', 89);
        // Eight checksum digits, a space, the mark and the line break make 11 bytes around the
        // entry, so each record is 100 bytes and the bound holds ten.
        var size = entry.Length + 11;
        using (var queue = DurableQueue.Open(QueuePath, size * 10))
        {
            // Enqueue returns how many entries it dropped. The first two characters are replaced
            // by the index, which keeps the length at 89 and shows later which entries stayed.
            var dropped = Enumerable.Range(0, 25).Sum(i => queue.Enqueue(i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + entry[2..]));

            Assert.Equal(15, dropped);
            Assert.Equal(10, queue.Count);
            Assert.True(queue.Bytes <= queue.MaxBytes);
        }

        using var reopened = DurableQueue.Open(QueuePath, size * 10);
        Assert.Equal(Enumerable.Range(15, 10).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), Drain(reopened).Select(e => e[..2]));
    }

    [Fact]
    public void A_long_running_queue_keeps_its_file_small_and_its_order()
    {
        using (var queue = DurableQueue.Open(QueuePath, Roomy))
        {
            for (var i = 0; i < 5000; i++)
            {
                queue.Enqueue("n=" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + Padding);
                // Nine rounds in ten take out an entry, always the oldest and not the one just
                // added. The backlog grows by one every ten rounds and ends as entries 4500 to
                // 4999.
                if (i % 10 != 9)
                {
                    queue.WaitUntilWritten();
                    Assert.True(queue.TryPeek(out var id, out _));
                    queue.Remove(id);
                }
            }
        }

        // Without tidying, the records of the 4500 entries taken out would take over 300 KB.
        Assert.InRange(new FileInfo(QueuePath).Length, 1, 150 * 1024);
        using var reopened = DurableQueue.Open(QueuePath, Roomy);
        Assert.Equal(500, reopened.Count);
        var values = Drain(reopened).Select(e => int.Parse(e[2..6], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(values.Order(), values);
        Assert.Equal(4999, values[^1]);
    }

    /// <summary>
    /// Works on a copy. In the damage test the first line break is at 13, so index 25 is the "w" of
    /// "two", which becomes "W" and no longer fits its checksum.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// Takes out everything on offer, oldest first. The set of ids ends the loop if an id is
    /// offered again after its removal, where it would otherwise run forever.
    /// </summary>
    private static List<string> Drain(DurableQueue queue)
    {
        var seen = new List<string>();
        var ids = new HashSet<long>();
        while (queue.TryPeek(out var id, out var entry) && ids.Add(id))
        {
            seen.Add(entry);
            queue.Remove(id);
        }

        return seen;
    }
}
