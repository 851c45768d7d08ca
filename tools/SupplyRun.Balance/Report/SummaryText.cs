/*
 * Writes a block of lines for each player under a heading for their variant, in the order of the
 * results. It reads the raw records, not Measures, so nothing is reduced to percentiles. Of
 * composes the lines, Line ends them and the R overloads format the fractional figures.
 */
using System.Globalization;
using System.Text;
using SupplyRun.Balance.Simulation;

namespace SupplyRun.Balance.Report;

/// <summary>
/// The plain-text summary: every player's figures to the last digit (round-trip formats), so two runs with the
/// same seed can be compared byte for byte and a change shows up in a diff.
/// </summary>
public static class SummaryText
{
    public static string Of(IReadOnlyList<VariantResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var text = new StringBuilder();
        foreach (var result in results)
        {
            text.Append("variant ").Append(result.Name).Append('\n');
            foreach (var player in result.Players)
            {
                // Cash and levels come from the last sample, so each player needs at least one.
                var last = player.Samples[^1];
                Line(text, $"player {player.Profile.Number}: {player.Profile.Describe()}");
                Line(text, $"  play {R(player.PlaySeconds)} s in {player.Sessions} sessions, away {R(player.OfflineSeconds)} s; runs {player.Runs.Count} (first session {player.FirstSessionRuns})");
                Line(text, $"  cash {last.Cash}, levels {string.Join(",", last.Levels)}; income runs {player.RunIncome} offline {player.OfflineIncome} granted {player.Granted}, spent {player.Spent}");
                Line(text, $"  interstitials {player.Interstitials}, rewarded {player.RewardedVideos}; first purchase {(player.FirstPurchaseSeconds is { } first ? R(first) : "none")}");
                // Upgrades are separated by bars and their times start at level 2; an upgrade
                // never bought leaves an empty place.
                Line(text, $"  levels reached at {string.Join(" | ", player.LevelReached.Select(times => string.Join(",", times.Select(R))))}");
                Line(text, $"  runs {string.Join(" ", player.Runs.Select(r => $"{R(r.Distance)}m/{R(r.Seconds)}s/${r.Earnings}/{r.End}{(r.Rewarded ? "/rv" : "")}"))}");
                Line(text, $"  cash over time {string.Join(",", player.Samples.Select(s => s.Cash))}");
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// A fixed newline keeps the text the same on every platform, which AppendLine would not.
    /// </summary>
    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');

    private static string R(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Without this overload a float would widen to double and print extra digits: 0.1f would read
    /// 0.10000000149011612.
    /// </summary>
    private static string R(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
