/*
 * Builds the whole page as one string, which ReportWriter saves. Of appends the styles, a
 * paragraph on the simulated players, the table from Headlines.Rows and then a figure per chart,
 * in the order given. Variants keep their list position throughout: it picks the column, the
 * letter in the heading and the cell's colour class. Names, questions, answers and captions go
 * through Encode before they enter the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;
using SupplyRun.Balance.Cli;
using SupplyRun.Balance.Players;

namespace SupplyRun.Balance.Report;

/// <summary>The report as one self-contained HTML page: the headline table, then every plot inlined as a PNG.</summary>
public static class HtmlPage
{
    public static string Of(BalanceOptions options, IReadOnlyList<Measures> variants, IReadOnlyList<Chart> charts)
    {
        ArgumentNullException.ThrowIfNull(options);
        var c = CultureInfo.InvariantCulture;
        var html = new StringBuilder();
        // The classes v0 and v1 match the numbers appended to the answer cells below; cells of a
        // third variant get no colour from these rules.
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Supply Run balance report</title>\n<style>")
            .Append("body{font-family:system-ui,sans-serif;margin:24px auto;max-width:1400px;color:#1d2330;background:#f6f7f9}")
            .Append("h1{margin-bottom:4px}p.meta{color:#5b6473;margin-top:0}")
            .Append("table{border-collapse:collapse;background:#fff;margin:16px 0;font-size:15px}")
            .Append("th,td{border:1px solid #d5d9e0;padding:6px 10px;text-align:left}th{background:#eef1f5}")
            .Append("td.v0{color:#1f6fb4}td.v1{color:#e8710a}")
            .Append(".grid{display:grid;grid-template-columns:repeat(auto-fill,minmax(640px,1fr));gap:18px}")
            .Append("figure{margin:0;background:#fff;border:1px solid #d5d9e0;padding:10px}figure img{width:100%;height:auto}")
            .Append("figcaption{font-size:14px;color:#3b4452;margin-top:6px}")
            .Append("</style></head><body>\n");
        html.Append("<h1>Supply Run balance report</h1>\n<p class=\"meta\">")
            .Append(Encode($"{options.Players} simulated players per variant, {options.Hours.ToString("0.##", c)} h of play each, seed {options.Seed}. "))
            .Append(Encode($"Players: {Share(0)} idle (never steer), {Share(1)} casual (late, with mistakes), {Share(2)} skilled; half buy the cheapest upgrade first, half the best value per cash. "))
            .Append(Encode("Medians, with p10–p90 across players in brackets and as shaded bands."))
            .Append("</p>\n");

        html.Append("<table><tr><th>question</th>");
        for (var v = 0; v < variants.Count; v++)
        {
            html.Append("<th>").Append(Encode((variants.Count > 1 ? ChartPainter.Letter(v) + ": " : "") + variants[v].Result.Name)).Append("</th>");
        }

        // HeadlineRow.Change compares just the first two medians, so the column appears for
        // exactly two variants. The row loop repeats this test, and both must agree or the cells
        // no longer line up with the headings.
        if (variants.Count == 2)
        {
            html.Append("<th>B against A (medians)</th>");
        }

        html.Append("</tr>\n");
        foreach (var row in Headlines.Rows(variants))
        {
            html.Append("<tr><td>").Append(Encode(row.Question)).Append("</td>");
            for (var v = 0; v < row.Answers.Length; v++)
            {
                html.Append("<td class=\"v").Append(v).Append("\">").Append(Encode(row.Answers[v])).Append("</td>");
            }

            if (variants.Count == 2)
            {
                html.Append("<td>").Append(Encode(row.Change)).Append("</td>");
            }

            html.Append("</tr>\n");
        }

        html.Append("</table>\n<div class=\"grid\">\n");
        foreach (var chart in charts)
        {
            // The image bytes are embedded as base64, so the page shows its plots without the PNG
            // files beside it; the file name is only printed as text.
            html.Append("<figure><img alt=\"").Append(Encode(chart.Title)).Append("\" src=\"data:image/png;base64,")
                .Append(Convert.ToBase64String(chart.Png)).Append("\"><figcaption><b>").Append(Encode(chart.Title)).Append(".</b> ")
                .Append(Encode(chart.Caption)).Append(" (").Append(Encode(chart.FileName)).Append(")</figcaption></figure>\n");
        }

        html.Append("</div>\n<p class=\"meta\">Every run is in runs.csv; every player's figures to the last digit in summary.txt.</p>\n</body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// The paragraph above labels indexes 0, 1 and 2 as idle, casual and skilled, so StyleShares
    /// must keep that order. A share of 0.25 prints as "25%".
    /// </summary>
    private static string Share(int style) => (100 * PlayerProfile.StyleShares[style]).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Quotes are escaped as well as angle brackets and ampersands, which the alt attribute needs
    /// because it is delimited by double quotes.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
