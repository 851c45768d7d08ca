/*
 * Creates the output folder and fills it from the simulation results, overwriting files of the
 * same name. Each variant gets one Measures, shared by the charts and the page, while the summary
 * and the CSV read the raw results. Charts are drawn before anything is saved, since the page
 * embeds the same images that go out as PNGs.
 */
using SupplyRun.Balance.Cli;
using SupplyRun.Balance.Simulation;

namespace SupplyRun.Balance.Report;

/// <summary>Writes the report folder: index.html (self-contained), one PNG per plot, summary.txt and runs.csv.</summary>
public static class ReportWriter
{
    public const string HtmlName = "index.html";
    /// <summary>
    /// HtmlPage's closing paragraph spells out this name and RunsName as plain text, so a rename
    /// has to be made there too.
    /// </summary>
    public const string SummaryName = "summary.txt";
    public const string RunsName = "runs.csv";

    public static WrittenReport Write(BalanceOptions options, IReadOnlyList<VariantResult> results)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(results);
        Directory.CreateDirectory(options.Out);
        var measures = results.Select(r => new Measures(r)).ToList();
        var charts = ChartSet.Draw(measures);
        var pngs = new List<string>();
        foreach (var chart in charts)
        {
            var path = Path.Combine(options.Out, chart.FileName);
            File.WriteAllBytes(path, chart.Png);
            pngs.Add(path);
        }

        var summary = Path.Combine(options.Out, SummaryName);
        File.WriteAllText(summary, SummaryText.Of(results));
        File.WriteAllText(Path.Combine(options.Out, RunsName), RunsCsv.Of(results));
        var html = Path.Combine(options.Out, HtmlName);
        File.WriteAllText(html, HtmlPage.Of(options, measures, charts));
        return new WrittenReport(html, summary, pngs);
    }
}

/// <summary>Where the report's files went.</summary>
public sealed record WrittenReport(string HtmlPath, string SummaryPath, IReadOnlyList<string> PngPaths);
