/*
 * Walks a parsed JSON configuration from the root down and reports the first member that is
 * missing or has the wrong type. Check names the expected members in order, and the helpers below
 * it throw SchemaProblem as soon as one does not fit. FindProblem catches that exception and
 * returns its message, so callers deal with a string or null. The dotted paths passed along serve
 * the messages alone; lookups use the bare member name.
 */
using System.Text.Json;

namespace SupplyRun.Server.Config;

/// <summary>
/// The members of the configuration document. The members the game reads must be present with
/// their JSON types; the ones it does not read (the names and the iOS ids) are optional but, when
/// present, must have the right type too. Other members are ignored, as the game ignores them.
/// </summary>
internal static class ConfigSchema
{
    /// <summary>
    /// Each name here is a required object under meta, so adding one makes documents without it
    /// invalid.
    /// </summary>
    private static readonly string[] AdUnits = ["banner", "inter", "rv"];

    /// <summary>Returns the first problem found, naming the member by its path, or null when the document fits.</summary>
    public static string? FindProblem(JsonElement root)
    {
        try
        {
            Check(root);
            return null;
        }
        catch (SchemaProblem problem)
        {
            return problem.Message;
        }
    }

    private static void Check(JsonElement root)
    {
        // Comes first because TryGetProperty throws InvalidOperationException on anything but an
        // object; each nested parent is likewise checked to be an object before its members are
        // looked up.
        ExpectKind(root, JsonValueKind.Object, "the document");

        var monetization = Required(root, "monetization", JsonValueKind.Object, "monetization");
        var mediation = Required(monetization, "mediation", JsonValueKind.Object, "monetization.mediation");
        Optional(mediation, "name", JsonValueKind.String, "monetization.mediation.name");
        var meta = Required(mediation, "meta", JsonValueKind.Object, "monetization.mediation.meta");
        Optional(meta, "name", JsonValueKind.String, "monetization.mediation.meta.name");
        foreach (var unit in AdUnits)
        {
            var path = "monetization.mediation.meta." + unit;
            var adUnit = Required(meta, unit, JsonValueKind.Object, path);
            Required(adUnit, "android_id", JsonValueKind.String, path + ".android_id");
            Optional(adUnit, "ios_id", JsonValueKind.String, path + ".ios_id");
        }

        var events = Required(root, "ppe_events", JsonValueKind.Array, "ppe_events");
        // The indexes exist for the messages: a bad second mark in the first entry is reported as
        // ppe_events[0].marks[1]. An empty array passes, as there is nothing to check.
        var index = 0;
        foreach (var entry in events.EnumerateArray())
        {
            var path = $"ppe_events[{index}]";
            ExpectKind(entry, JsonValueKind.Object, path);
            Required(entry, "name", JsonValueKind.String, path + ".name");
            Required(entry, "prefix", JsonValueKind.String, path + ".prefix");
            var marks = Required(entry, "marks", JsonValueKind.Array, path + ".marks");
            var markIndex = 0;
            foreach (var mark in marks.EnumerateArray())
            {
                ExpectInt32(mark, $"{path}.marks[{markIndex}]");
                markIndex++;
            }

            index++;
        }

        // Checked twice, for kind and then for range: 3 passes both, while 2.5 is a number but not
        // a 32-bit integer.
        ExpectInt32(Required(root, "show_inter_freq", JsonValueKind.Number, "show_inter_freq"), "show_inter_freq");
    }

    /// <summary>
    /// Returns the checked member so that the caller can descend into it. An explicit null counts
    /// as present and fails on its kind, not as missing.
    /// </summary>
    private static JsonElement Required(JsonElement parent, string name, JsonValueKind kind, string path)
    {
        if (!parent.TryGetProperty(name, out var member))
        {
            throw new SchemaProblem($"member '{path}' is missing");
        }

        ExpectKind(member, kind, $"member '{path}'");
        return member;
    }

    /// <summary>
    /// Absence passes, but an explicit null does not: it is reported as the wrong kind.
    /// </summary>
    private static void Optional(JsonElement parent, string name, JsonValueKind kind, string path)
    {
        if (parent.TryGetProperty(name, out var member))
        {
            ExpectKind(member, kind, $"member '{path}'");
        }
    }

    private static void ExpectKind(JsonElement element, JsonValueKind kind, string what)
    {
        if (element.ValueKind != kind)
        {
            throw new SchemaProblem($"{what} must be {Describe(kind)}, found {Describe(element.ValueKind)}");
        }
    }

    private static void ExpectInt32(JsonElement element, string path)
    {
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out _))
        {
            // A number is quoted as written, for example 3000000000, since "a number" would not
            // explain the refusal; other kinds are named.
            var found = element.ValueKind == JsonValueKind.Number ? element.GetRawText() : Describe(element.ValueKind);
            throw new SchemaProblem($"member '{path}' must be a 32-bit integer, found {found}");
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Lets a check deep inside the loops abandon the whole walk at once, without each helper
    /// passing a result back.
    /// </summary>
    private sealed class SchemaProblem(string message) : Exception(message);
}
