using System.Globalization;
using System.Text.Json;

namespace SupplyRun.Server.Dashboard;

/// <summary>
/// The distance milestones of the configuration document being served: each "DISTANCE_REACHED"
/// entry's prefix followed by each of its marks, the name the game sends to the attribution SDK.
/// </summary>
internal static class MilestoneMarks
{
    public const string EntryName = "DISTANCE_REACHED";

    /// <summary>Reads the marks from a document that has passed the configuration's schema check.</summary>
    public static IReadOnlyList<(string Event, int Mark)> Read(ReadOnlySpan<byte> configDocument)
    {
        var reader = new Utf8JsonReader(configDocument);
        using var document = JsonDocument.ParseValue(ref reader);
        var marks = new List<(string, int)>();
        foreach (var entry in document.RootElement.GetProperty("ppe_events").EnumerateArray())
        {
            if (entry.GetProperty("name").GetString() != EntryName)
            {
                continue;
            }

            var prefix = entry.GetProperty("prefix").GetString() ?? "";
            foreach (var mark in entry.GetProperty("marks").EnumerateArray())
            {
                var value = mark.GetInt32();
                var name = prefix + value.ToString(CultureInfo.InvariantCulture);
                if (!marks.Exists(m => m.Item1 == name))
                {
                    marks.Add((name, value));
                }
            }
        }

        return marks;
    }
}
