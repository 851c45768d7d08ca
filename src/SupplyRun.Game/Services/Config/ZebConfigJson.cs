using System.Text.Json.Serialization;

namespace SupplyRun.Game.Services.Config;

/// <summary>
/// The remote configuration document. Member names are the document's own; a member missing from it keeps
/// the default here. One record is shared by reference (<c>ZebManager.zeb.AppConf</c>) and its
/// <see cref="ServerEpochUTC"/> is restamped by the server-time refresh.
/// </summary>
public sealed class ZebConfigJson
{
    public MonetizationJson monetization { get; set; } = new();

    public List<PpeEventsJson> ppe_events { get; set; } = [];

    /// <summary>How many dismissals or rounds pass between interstitials.</summary>
    public int show_inter_freq { get; set; }

    /// <summary>Declared for the record's shape; never filled and never read, so never taken from the document.</summary>
    [JsonIgnore]
    public DateTime ServerTime { get; set; }

    /// <summary>
    /// Server UTC seconds since 1970 from the last time fetch stamped in; ≤ 0 means no server time. The join
    /// stamps it before anyone reads it, so a value in the document is never taken.
    /// </summary>
    [JsonIgnore]
    public long ServerEpochUTC { get; set; } = -1;
}
