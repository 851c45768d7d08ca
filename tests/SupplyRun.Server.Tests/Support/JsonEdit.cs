using System.Text.Json.Nodes;

namespace SupplyRun.Server.Tests.Support;

/// <summary>Changes one member of a JSON document named by a path such as "ppe_events[0].marks[1]".</summary>
public static class JsonEdit
{
    /// <summary>Returns the document with the member at <paramref name="path"/> set to <paramref name="replacement"/> (JSON text), or removed when it is null.</summary>
    public static string Apply(string document, string path, string? replacement)
    {
        var root = JsonNode.Parse(document)!;
        var steps = path.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        var parent = root;
        foreach (var step in steps[..^1])
        {
            parent = step.StartsWith('[') ? parent[Index(step)]! : parent[step]!;
        }

        var last = steps[^1];
        var value = replacement is null ? null : JsonNode.Parse(replacement);
        if (last.StartsWith('['))
        {
            parent.AsArray()[Index(last)] = value;
        }
        else if (replacement is null)
        {
            parent.AsObject().Remove(last);
        }
        else
        {
            parent[last] = value;
        }

        return root.ToJsonString();
    }

    private static int Index(string step) => int.Parse(step[1..^1], System.Globalization.CultureInfo.InvariantCulture);
}
