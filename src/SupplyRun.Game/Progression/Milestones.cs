using System.Globalization;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Config;

namespace SupplyRun.Game.Progression;

/// <summary>
/// Reports each configured distance mark passed in a run once per install, to the attribution hook, and keeps
/// a flag per entry name and mark position. Development builds also send every mark when the scene starts.
/// </summary>
public sealed class Milestones : Behaviour
{
    public const string DistanceEntryName = "DISTANCE_REACHED";

    private List<PpeEventsJson> _ppeEvents = [];

    protected override void Start()
    {
        _ppeEvents = ZebManager.zeb?.AppConf?.ppe_events ?? [];
        if (Application.isDebugBuild)
        {
            Log.Debug("This is a debug build!");
            SendAllMarkers();
        }
    }

    /// <summary>Reports every mark strictly below <paramref name="distance"/> that has not been reported before.</summary>
    public void CheckMilestone(int distance)
    {
        var attribution = ZebManager.zeb?.ZebAttributionManager;
        if (attribution == null)
        {
            return;
        }

        foreach (var entry in _ppeEvents)
        {
            if (entry.name != DistanceEntryName)
            {
                continue;
            }

            for (var p = 0; p < entry.marks.Count; p++)
            {
                if (entry.marks[p] >= distance)
                {
                    continue;
                }

                var key = FlagKey(entry.name, p);
                if (KeyValueStore.GetInt(key) == 0)
                {
                    attribution.SendEvent(entry.prefix + entry.marks[p].ToString(CultureInfo.InvariantCulture));
                    KeyValueStore.SetInt(key, 1);
                }
            }
        }
    }

    /// <summary>The saved flag of a mark: the entry's name, "Milestone" and the mark's position.</summary>
    public static string FlagKey(string entryName, int position) =>
        entryName + "Milestone" + position.ToString(CultureInfo.InvariantCulture);

    private void SendAllMarkers()
    {
        var attribution = ZebManager.zeb?.ZebAttributionManager;
        if (attribution == null)
        {
            return;
        }

        foreach (var entry in _ppeEvents)
        {
            if (entry.name != DistanceEntryName)
            {
                continue;
            }

            foreach (var mark in entry.marks)
            {
                attribution.SendEvent(entry.prefix + mark.ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
