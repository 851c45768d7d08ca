/*
 * Feeds the JSON reader nulls inside a list of objects, a list of strings and an array, and checks
 * that each becomes an empty value at the same index.
 */
using SupplyRun.Engine.Net;

namespace SupplyRun.Engine.Tests.Faults;

/// <summary>JSON nulls inside lists must not reach readers, who never check entries for null.</summary>
public sealed class JsonNullEntryTests
{
    public sealed class Entry
    {
        public string name { get; set; } = "";

        public List<int> marks { get; set; } = [];
    }

    public sealed class Document
    {
        public List<Entry> entries { get; set; } = [];

        public List<string> words { get; set; } = [];

        public Entry[] fixedEntries { get; set; } = [];
    }

    [Fact]
    public void Null_entries_of_lists_and_arrays_become_empty_values_in_place()
    {
        var document = Json.FromJson<Document>("""{"entries": [null, {"name": "a"}], "words": ["x", null], "fixedEntries": [null]}""");

        // The null entry reads as an Entry with name "" ahead of "a", so no element is dropped or
        // moved; its marks list must exist as well.
        Assert.Equal(["", "a"], document.entries.Select(e => e.name));
        Assert.All(document.entries, e => Assert.NotNull(e.marks));
        Assert.Equal(["x", ""], document.words);
        Assert.NotNull(Assert.Single(document.fixedEntries));
    }
}
