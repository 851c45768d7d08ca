/*
 * Reduces each variant's players to the short answers of the report's table, which HtmlPage
 * prints. Rows asks its questions in display order through two local helpers: Banded for a figure
 * with percentiles, whose median is kept, and Row for plain text, which stores NaN as its median.
 * HeadlineRow.Change later reads those medians to compare the first two variants. Answers and
 * medians follow the order of the variants passed in, so a column means the same variant in every
 * row.
 */
using System.Globalization;
using SupplyRun.Balance.Players;
using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Balance.Report;

/// <summary>One question of the table: the answer for each variant and, where it is one figure, its median.</summary>
public sealed record HeadlineRow(string Question, string[] Answers, double[] Medians)
{
    /// <summary>The second variant's median against the first's, e.g. "+4.5 (+28%)"; "" where there is none.</summary>
    public string Change
    {
        get
        {
            // Text rows carry NaN and a median of "never" is infinite; neither can be subtracted
            // meaningfully, so the cell stays empty.
            if (Medians.Length < 2 || !double.IsFinite(Medians[0]) || !double.IsFinite(Medians[1]))
            {
                return "";
            }

            var difference = Medians[1] - Medians[0];
            if (difference == 0)
            {
                return "same";
            }

            // The sign is written separately from the absolute value, and differences from 100 up
            // lose their decimals. Medians of 200 and 80 give "−120 (−60%)"; a first median of 0
            // leaves out the percentage, which would divide by zero.
            var text = (difference >= 0 ? "+" : "−") + Math.Abs(difference).ToString(Math.Abs(difference) >= 100 ? "0" : "0.##", CultureInfo.InvariantCulture);
            return Medians[0] == 0 ? text : $"{text} ({(difference >= 0 ? "+" : "−")}{Math.Abs(100 * difference / Medians[0]):0}%)";
        }
    }
}

/// <summary>The report's table at a glance: one row per question, one column per variant, medians with p10–p90.</summary>
public static class Headlines
{
    public static IReadOnlyList<HeadlineRow> Rows(IReadOnlyList<Measures> variants)
    {
        ArgumentNullException.ThrowIfNull(variants);
        var rows = new List<HeadlineRow>();
        void Row(string question, Func<Measures, string> answer) =>
            rows.Add(new HeadlineRow(question, [.. variants.Select(answer)], [.. variants.Select(_ => double.NaN)]));
        void Banded(string question, Func<Measures, Band> band, string unit)
        {
            // Kept as a list because the bands are read twice, for the answers and for the
            // medians, and would otherwise be computed twice.
            var bands = variants.Select(band).ToList();
            rows.Add(new HeadlineRow(question, [.. bands.Select(b => Spread(b, unit))], [.. bands.Select(b => b.P50)]));
        }

        // Average throws on an empty sequence, so each variant needs at least one player.
        Row("players, play time each", m => $"{m.Result.Players.Count}, {Minutes(m.Result.Players.Average(p => p.PlaySeconds))} min");
        Banded("first session: length", m => m.PerPlayer(p => p.FirstSessionSeconds / 60), "min");
        Banded("first session: runs", m => m.PerPlayer(p => p.FirstSessionRuns), "");
        Banded("first run: distance", m => RunBand(m.ByRunNumber(r => r.Distance), 0), "m");
        // A player who never bought counts as infinitely late instead of being dropped. With five
        // players of whom three never bought, the median falls on the third value and reads
        // "never".
        Banded("first purchase after", m => m.PerPlayer(p => (p.FirstPurchaseSeconds ?? double.PositiveInfinity) / 60), "min of play");
        // AtMinute takes each player's last sample at or before that minute, so someone who played
        // for less time counts with their final sample.
        Banded("levels bought at 10 min", m => m.AtMinute(10, s => s.TotalLevels - s.Levels.Length), "");
        Banded("levels bought at 30 min", m => m.AtMinute(30, s => s.TotalLevels - s.Levels.Length), "");
        Banded("levels bought at the end", m => m.PerPlayer(p => p.Samples[^1].TotalLevels - p.Samples[^1].Levels.Length), "");
        Banded("runs per hour of play", m => m.PerPlayer(p => Measures.PerHour(p, p.Runs.Count)), "");
        Banded("run 10: distance", m => RunBand(m.ByRunNumber(r => r.Distance), 9), "m");
        // The question names the endings in the order of the array below, so the two must change
        // together.
        Row("runs ending on a zombie / storage / fuel", m =>
            string.Join(" / ", new[] { LoseCondition.Damage, LoseCondition.Storage, LoseCondition.Fuel }.Select(e => Percent(m.Share(e)))));
        Banded("interstitials per hour", m => m.PerPlayer(p => Measures.PerHour(p, p.Interstitials)), "");
        Banded("rewarded videos per hour", m => m.PerPlayer(p => Measures.PerHour(p, p.RewardedVideos)), "");
        Banded("offline share of income", m => m.PerPlayer(p => 100 * p.OfflineShare), "%");
        // Players with fewer than ten runs return NaN, which ByStyle filters out, so the median
        // covers only those who got that far.
        Row("by style, idle / casual / skilled: run 10 distance", m => ByStyle(m, p => p.Runs.Count >= 10 ? p.Runs[9].Distance : double.NaN, "m"));
        Row("by style: levels bought at the end", m => ByStyle(m, p => p.Samples[^1].TotalLevels - p.Samples[^1].Levels.Length, ""));
        Row("by style: runs ending on a zombie", m => ByStyle(m, p => p.Runs.Count == 0 ? double.NaN : 100.0 * p.Runs.Count(r => r.End == LoseCondition.Damage) / p.Runs.Count, "%"));
        for (var u = 0; u < EconomyTuning.Keys.Length; u++)
        {
            var upgrade = u;
            Banded($"\"{EconomyTuning.Keys[u]}\" level at the end", m => m.PerPlayer(p => p.Samples[^1].Levels[upgrade]), "");
        }

        return rows;
    }

    /// <summary>The median of a per-player figure for each play style, "–" for a style no player has.</summary>
    private static string ByStyle(Measures m, Func<Simulation.PlayerRecord, double> measure, string unit) =>
        string.Join(" / ", Enum.GetValues<PlayStyle>().Select(style =>
        {
            // Styles come in the order of the enum's values, which the row titles spell out.
            // Dropping non-finite figures here keeps them out of the median, unlike in the banded
            // rows, where infinity takes part.
            var values = m.Result.Players.Where(p => p.Profile.Style == style).Select(measure).Where(double.IsFinite).ToList();
            return values.Count == 0 ? "–" : Number(Percentiles.Of(values, 0.5)) + unit;
        }));

    /// <summary>
    /// A NaN median comes from RunBand when the run number lies past the end of the series, which
    /// ByRunNumber cuts at a quarter of the players.
    /// </summary>
    private static string Spread(Band band, string unit) =>
        double.IsNaN(band.P50) ? "not reached by a quarter of the players"
        : unit == "%"
            ? $"{Number(band.P50)}% ({Number(band.P10)}–{Number(band.P90)}%)"
            : $"{Number(band.P50)}{(unit.Length > 0 ? " " + unit : "")} ({Number(band.P10)}–{Number(band.P90)})";

    /// <summary>The band of run number <paramref name="index"/> + 1, or none when too few players got that far.</summary>
    private static Band RunBand(Series series, int index) =>
        index < series.Bands.Length ? series.Bands[index] : new Band(double.NaN, double.NaN, double.NaN);

    /// <summary>
    /// Infinity and NaN are handled before formatting, so they read as words or a dash. Otherwise
    /// 250.4 becomes "250" and 14.23 becomes "14.2".
    /// </summary>
    private static string Number(double value) =>
        double.IsPositiveInfinity(value) ? "never" : double.IsNaN(value) ? "–" : value.ToString(Math.Abs(value) >= 100 ? "0" : "0.#", CultureInfo.InvariantCulture);

    private static string Minutes(double seconds) => (seconds / 60).ToString("0", CultureInfo.InvariantCulture);

    private static string Percent(double share) => double.IsFinite(share) ? (100 * share).ToString("0", CultureInfo.InvariantCulture) + "%" : "–";
}
