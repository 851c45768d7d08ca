/*
 * Turns the measured variants into the list of plots that ReportWriter saves and HtmlPage shows in
 * the same order. Draw chooses what a plot measures and passes it as a function to Over or ByRun,
 * which let Measures reduce the players to percentile bands per variant and hand those to
 * ChartPainter. Plots of another shape call ChartPainter directly. The upgrade plots follow
 * EconomyTuning.Keys, whose index also selects the level in a sample.
 */
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Report;

/// <summary>Every plot of the report, in reading order: progress over play time, runs by run number, levels, endings, ads, offline cash.</summary>
public static class ChartSet
{
    public static IReadOnlyList<Chart> Draw(IReadOnlyList<Measures> variants)
    {
        // Levels start at 1, so the total minus one per upgrade counts purchases: levels 3, 1, 2
        // and 1 add up to 7, and 7 − 4 gives 3.
        var charts = new List<Chart>
        {
            Over(variants, "cash.png", "Banked cash over play time", "Cash in the wallet between runs. A rising median with no purchases means prices outrun income; a flat one means players spend as fast as they earn.", "cash ($)", s => s.Cash),
            Over(variants, "levels-total.png", "Upgrade levels bought over play time", "All four upgrades together (0 = nothing bought). Where the median flattens, progress stalls.", "levels bought", s => s.TotalLevels - s.Levels.Length, wholeY: true),
        };
        var keys = EconomyTuning.Keys;
        for (var u = 0; u < keys.Length; u++)
        {
            // The lambda gets its own copy, because a captured loop variable would show later
            // values of u to a call made after this pass.
            var upgrade = u;
            charts.Add(Over(variants, $"level-{Slug(keys[u])}.png", $"\"{keys[u]}\" level over play time", $"The level of \"{keys[u]}\" (1 = not bought yet).", "level", s => s.Levels[upgrade], wholeY: true));
        }

        charts.Add(ByRun(variants, "run-distance.png", "Distance by run number", "How far each run got, in metres, for the players' 1st, 2nd, … run.", "distance (m)", r => r.Distance));
        charts.Add(ByRun(variants, "run-duration.png", "Run duration by run number", "Seconds from the start control to the crash or the full storage.", "duration (s)", r => r.Seconds));
        charts.Add(ByRun(variants, "run-earnings.png", "Cash banked per run by run number", "The end screen's total as banked, a rewarded video's multiplier included.", "cash banked ($)", r => r.Earnings));
        for (var u = 0; u < keys.Length; u++)
        {
            var upgrade = u;
            // TimeToLevel starts at level 2 and counts a player who never got there as infinity,
            // so missing players still push the percentiles up.
            charts.Add(ChartPainter.Bands(
                $"time-to-{Slug(keys[u])}.png",
                $"Play time to each \"{keys[u]}\" level",
                $"Minutes of play until a player owns each level of \"{keys[u]}\". The median is drawn while at least half the players got there, the p90 while nine in ten did: steep steps are where progress stalls.",
                "level",
                "minutes of play",
                [.. variants.Select(v => (v.Result.Name, v.TimeToLevel(upgrade)))],
                wholeX: true));
        }

        charts.Add(ChartPainter.RunEnds("run-ends.png", "How runs end", "Share of runs by what ended them, early runs on the left, late runs on the right.", [.. variants.Select(v => (v.Result.Name, v))]));
        charts.Add(ChartPainter.Grouped(
            "ads-per-hour.png",
            "Ads shown per hour of play",
            "Median per player of interstitials shown and rewarded videos watched to the end, per hour of play.",
            "ads per hour",
            ["interstitials", "rewarded videos"],
            [.. variants.Select(v => (v.Result.Name, new[]
            {
                v.PerPlayer(p => Measures.PerHour(p, p.Interstitials)).P50,
                v.PerPlayer(p => Measures.PerHour(p, p.RewardedVideos)).P50,
            }))]));
        // Before any income the share is 0, which avoids dividing by zero. 300 from runs and 100
        // offline give 100.0 * 100 / 400 = 25.
        charts.Add(Over(variants, "offline-share.png", "Offline cash as a share of income", "Of all cash earned so far (runs and offline), the per cent that came from offline earnings.", "offline share (%)", s => s.RunIncome + s.OfflineIncome > 0 ? 100.0 * s.OfflineIncome / (s.RunIncome + s.OfflineIncome) : 0));
        return charts;
    }

    /// <summary>
    /// OverPlayTime stops at the shortest player's last sample, so a band covers the same players
    /// along its whole length.
    /// </summary>
    private static Chart Over(IReadOnlyList<Measures> variants, string file, string title, string caption, string yLabel, Func<Simulation.Sample, double> measure, bool wholeY = false) =>
        ChartPainter.Bands(file, title, caption, "minutes of play", yLabel, [.. variants.Select(v => (v.Result.Name, v.OverPlayTime(measure)))], wholeY: wholeY);

    private static Chart ByRun(IReadOnlyList<Measures> variants, string file, string title, string caption, string yLabel, Func<Simulation.RunRecord, double> measure) =>
        ChartPainter.Bands(file, title, caption + " Drawn up to the run number a quarter of the players reached.", "run number", yLabel, [.. variants.Select(v => (v.Result.Name, v.ByRunNumber(measure)))], wholeX: true);

    /// <summary>
    /// Makes a key part of a file name: "Big Tank" becomes "big-tank". Keys must stay distinct
    /// after this, or one plot's file would overwrite another's.
    /// </summary>
    private static string Slug(string key) => key.ToLowerInvariant().Replace(' ', '-');
}
