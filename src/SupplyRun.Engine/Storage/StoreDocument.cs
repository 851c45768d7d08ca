using System.Text.Json;

namespace SupplyRun.Engine.Storage;

/// <summary>
/// The store's file format: <c>{"ints": {"key": 1}, "strings": {"key": "text"}}</c>. Other members are ignored;
/// a value of the wrong JSON type makes the whole file unreadable.
/// </summary>
internal static class StoreDocument
{
    public static byte[] Write(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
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
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a whole file; false with a reason when it is not a store document.</summary>
    public static bool TryRead(
        string path,
        Dictionary<string, int> ints,
        Dictionary<string, string> strings,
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

            if (root.TryGetProperty("ints", out var intValues) && !ReadInts(intValues, ints, out reason))
            {
                return Fail(ints, strings);
            }

            if (root.TryGetProperty("strings", out var stringValues) && !ReadStrings(stringValues, strings, out reason))
            {
                return Fail(ints, strings);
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

    private static bool ReadInts(JsonElement values, Dictionary<string, int> ints, out string reason)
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
                reason = $"\"{member.Name}\" is not a 32-bit integer";
                return false;
            }

            ints[member.Name] = value;
        }

        reason = "";
        return true;
    }

    private static bool ReadStrings(JsonElement values, Dictionary<string, string> strings, out string reason)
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
                reason = $"\"{member.Name}\" is not a string";
                return false;
            }

            strings[member.Name] = member.Value.GetString()!;
        }

        reason = "";
        return true;
    }

    private static bool Fail(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        ints.Clear();
        strings.Clear();
        return false;
    }
}
