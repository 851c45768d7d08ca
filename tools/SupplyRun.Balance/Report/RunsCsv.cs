/*
 * Flattens variants, players and runs into CSV text with three nested loops, keeping the order of
 * the results. The variant and player columns repeat on each row, so rows can be filtered or
 * grouped without the others. A player without runs leaves no row.
 */
using System.Globalization;
using System.Text;
using SupplyRun.Balance.Simulation;

namespace SupplyRun.Balance.Report;

/// <summary>Every run of every player as one CSV row, for a designer's own spreadsheet.</summary>
public static class RunsCsv
{
    public static string Of(IReadOnlyList<VariantResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var c = CultureInfo.InvariantCulture;
        // The column names must stay in the order of the Append calls below.
        var csv = new StringBuilder("variant,player,style,policy,run,start_minutes,distance_m,seconds,earnings,end,rewarded\n");
        foreach (var result in results)
        {
            foreach (var player in result.Players)
            {
                foreach (var run in player.Runs)
                {
                    // The invariant culture keeps the decimal point; a decimal comma would split a
                    // number into two columns.
                    csv.Append(Quote(result.Name)).Append(',')
                        .Append(player.Profile.Number.ToString(c)).Append(',')
                        .Append(player.Profile.Style).Append(',')
                        .Append(player.Profile.Policy).Append(',')
                        .Append(run.Number.ToString(c)).Append(',')
                        .Append((run.StartPlaySeconds / 60).ToString("0.00", c)).Append(',')
                        .Append(run.Distance.ToString("0.0", c)).Append(',')
                        .Append(run.Seconds.ToString("0.00", c)).Append(',')
                        .Append(run.Earnings.ToString(c)).Append(',')
                        .Append(run.End).Append(',')
                        .Append(run.Rewarded ? "1" : "0").Append('\n');
                }
            }
        }

        return csv.ToString();
    }

    /// <summary>
    /// Quotes inside the value are doubled, as CSV expects: big "B" becomes "big ""B""". Commas in
    /// a variant's name then stay within its column.
    /// </summary>
    private static string Quote(string value) => "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
