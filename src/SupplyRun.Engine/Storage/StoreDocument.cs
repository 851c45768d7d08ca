using System.Buffers;
using System.Text.Json;
using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// The store's file format: <c>{"ints": {"key": 1}, "strings": {"key": "text"}}</c>. Other members are ignored.
/// A value that does not read (of the wrong JSON type, or an integer out of 32-bit range) is left out with one line
/// naming its key, so its reader gets the default while every other value is kept; only a file that is not such a
/// document at all is unreadable.
/// </summary>
internal sealed class StoreDocument
{
    // Kept and reset for every write, so that saving the store makes nothing once they have grown.
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter writer;

    public StoreDocument()
    {
        writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
    }

    /// <summary>The document of these values; valid until the next write.</summary>
    public ReadOnlySpan<byte> Write(Dictionary<string, int> ints, Dictionary<string, StoredText> strings)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteStartObject("ints");
        foreach (var (key, value) in ints)
        {
            writer.WriteNumber(key, value);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("strings");
        foreach (var (key, value) in strings)
        {
            writer.WriteString(key, value.Span);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>Reads a whole file; false with a reason when it is not a store document.</summary>
    public static bool TryRead(
        string path,
        Dictionary<string, int> ints,
        Dictionary<string, StoredText> strings,
        out string reason)
    {
        ints.Clear();
        strings.Clear();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the document is not a JSON object";
                return false;
            }

            var skipped = new List<string>();
            if (root.TryGetProperty("ints", out var intValues) && !ReadInts(intValues, ints, skipped, out reason))
            {
                return Fail(ints, strings);
            }

            if (root.TryGetProperty("strings", out var stringValues) && !ReadStrings(stringValues, strings, skipped, out reason))
            {
                return Fail(ints, strings);
            }

            foreach (var line in skipped)
            {
                Log.Error($"Saved value {line} in {path}; it falls back to its default.");
            }

            reason = "";
            return true;
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            reason = exception.Message;
            return Fail(ints, strings);
        }
    }

    private static bool ReadInts(JsonElement values, Dictionary<string, int> ints, List<string> skipped, out string reason)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            reason = "\"ints\" is not an object";
            return false;
        }

        foreach (var member in values.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value))
            {
                skipped.Add($"\"{member.Name}\" ({Shown(member.Value)}) is not a 32-bit integer");
                continue;
            }

            ints[member.Name] = value;
        }

        reason = "";
        return true;
    }

    private static bool ReadStrings(JsonElement values, Dictionary<string, StoredText> strings, List<string> skipped, out string reason)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            reason = "\"strings\" is not an object";
            return false;
        }

        foreach (var member in values.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                skipped.Add($"\"{member.Name}\" ({Shown(member.Value)}) is not a string");
                continue;
            }

            strings[member.Name] = new StoredText(member.Value.GetString()!);
        }

        reason = "";
        return true;
    }

    // Enough of the value to recognise it, never a whole nested document.
    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "…";
    }

    private static bool Fail(Dictionary<string, int> ints, Dictionary<string, StoredText> strings)
    {
        ints.Clear();
        strings.Clear();
        return false;
    }
}
