using System.Globalization;
using SupplyRun.Balance.Players;
using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Report;

/// <summary>The report's table at a glance: one row per question, one column per variant, medians with p10–p90.</summary>
public static class Headlines
{
    public static IReadOnlyList<(string Question, string[] Answers)> Rows(IReadOnlyList<Measures> variants)
    {
        var rows = new List<(string, string[])>();
        void Row(string question, Func<Measures, string> answer) => rows.Add((question, [.. variants.Select(answer)]));

        Row("players, play time each", m => $"{m.Result.Players.Count}, {Minutes(m.Result.Players.Average(p => p.PlaySeconds))} min");
        Row("first session: length", m => Spread(m.PerPlayer(p => p.FirstSessionSeconds / 60), "min"));
        Row("first session: runs", m => Spread(m.PerPlayer(p => p.FirstSessionRuns), ""));
        Row("first run: distance", m => Spread(m.ByRunNumber(r => r.Distance), 0, "m"));
        Row("first purchase after", m => Spread(m.PerPlayer(p => (p.FirstPurchaseSeconds ?? double.PositiveInfinity) / 60), "min of play"));
        Row("levels bought at 10 min", m => Spread(m.AtMinute(10, s => s.TotalLevels - s.Levels.Length), ""));
        Row("levels bought at 30 min", m => Spread(m.AtMinute(30, s => s.TotalLevels - s.Levels.Length), ""));
        Row("levels bought at the end", m => Spread(m.PerPlayer(p => p.Samples[^1].TotalLevels - p.Samples[^1].Levels.Length), ""));
        Row("runs per hour of play", m => Spread(m.PerPlayer(p => Measures.PerHour(p, p.Runs.Count)), ""));
        Row("run 10: distance", m => Spread(m.ByRunNumber(r => r.Distance), 9, "m"));
        Row("runs ending on a zombie / storage / fuel", m =>
            string.Join(" / ", new[] { LoseCondition.Damage, LoseCondition.Storage, LoseCondition.Fuel }.Select(e => Percent(m.Share(e)))));
        Row("interstitials per hour", m => Spread(m.PerPlayer(p => Measures.PerHour(p, p.Interstitials)), ""));
        Row("rewarded videos per hour", m => Spread(m.PerPlayer(p => Measures.PerHour(p, p.RewardedVideos)), ""));
        Row("offline share of income", m => Spread(m.PerPlayer(p => 100 * p.OfflineShare), "%"));
        Row("by style, idle / casual / skilled: run 10 distance", m => ByStyle(m, p => p.Runs.Count >= 10 ? p.Runs[9].Distance : double.NaN, "m"));
        Row("by style: levels bought at the end", m => ByStyle(m, p => p.Samples[^1].TotalLevels - p.Samples[^1].Levels.Length, ""));
        Row("by style: runs ending on a zombie", m => ByStyle(m, p => p.Runs.Count == 0 ? double.NaN : 100.0 * p.Runs.Count(r => r.End == LoseCondition.Damage) / p.Runs.Count, "%"));
        for (var u = 0; u < EconomyTuning.Keys.Length; u++)
        {
            var upgrade = u;
            Row($"\"{EconomyTuning.Keys[u]}\" level at the end", m => Spread(m.PerPlayer(p => p.Samples[^1].Levels[upgrade]), ""));
        }

        return rows;
    }

    /// <summary>The median of a per-player figure for each play style, "–" for a style no player has.</summary>
    private static string ByStyle(Measures m, Func<Simulation.PlayerRecord, double> measure, string unit) =>
        string.Join(" / ", Enum.GetValues<PlayStyle>().Select(style =>
        {
            var values = m.Result.Players.Where(p => p.Profile.Style == style).Select(measure).Where(double.IsFinite).ToList();
            return values.Count == 0 ? "–" : Number(Percentiles.Of(values, 0.5)) + unit;
        }));

    private static string Spread(Band band, string unit) =>
        unit == "%"
            ? $"{Number(band.P50)}% ({Number(band.P10)}–{Number(band.P90)}%)"
            : $"{Number(band.P50)}{(unit.Length > 0 ? " " + unit : "")} ({Number(band.P10)}–{Number(band.P90)})";

    private static string Spread(Series series, int index, string unit) =>
        index < series.Bands.Length ? Spread(series.Bands[index], unit) : "not reached by a quarter";

    private static string Number(double value) =>
        double.IsPositiveInfinity(value) ? "never" : double.IsNaN(value) ? "–" : value.ToString(Math.Abs(value) >= 100 ? "0" : "0.#", CultureInfo.InvariantCulture);

    private static string Minutes(double seconds) => (seconds / 60).ToString("0", CultureInfo.InvariantCulture);

    private static string Percent(double share) => double.IsFinite(share) ? (100 * share).ToString("0", CultureInfo.InvariantCulture) + "%" : "–";
}
