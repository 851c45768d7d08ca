/*
 * Plays the game's own tuning and one price override, writes the report to a temporary folder and
 * inspects the files on disk. Each PNG is checked against the page that embeds it and then
 * decoded, so that DataPixels can count the pixels in each variant's colours. The folder is
 * deleted even when an assertion fails.
 */
using SkiaSharp;
using SupplyRun.Balance.Report;

namespace SupplyRun.Balance.Tests;

/// <summary>A report folder holds the page, the summary, the runs and one drawn PNG per plot.</summary>
public sealed class ReportTests
{
    [Fact]
    public async Task A_compared_report_is_written_with_every_plot_drawn()
    {
        var options = SmallRun.Options() with { Compare = true, Set = ["EconomyTuning.BasePrices=600,700,650,900"] };
        // The empty list becomes variant 0 and the override variant 1; the colour lookups below
        // rely on that order.
        var results = await SmallRun.PlayVariantsAsync(options, [], [.. options.Set]);
        try
        {
            var written = ReportWriter.Write(options, results);

            var html = File.ReadAllText(written.HtmlPath);
            Assert.DoesNotContain("src=\"http", html, StringComparison.Ordinal);
            Assert.NotEmpty(written.PngPaths);
            foreach (var png in written.PngPaths)
            {
                Assert.Contains("data:image/png;base64," + Convert.ToBase64String(File.ReadAllBytes(png)), html, StringComparison.Ordinal);
                using var image = SKBitmap.Decode(png);
                Assert.NotNull(image);
                Assert.Equal((ChartPainter.Width, ChartPainter.Height), (image.Width, image.Height));
                for (var v = 0; v < results.Count; v++)
                {
                    // Above the legend, where only the data is drawn in the variants' colours.
                    var palette = Path.GetFileName(png) == "run-ends.png" ? ChartPainter.EndColoursOf(v) : [ChartPainter.VariantColours[v]];
                    // The run-ends plot draws a variant in several colours, so their counts are
                    // added together.
                    Assert.True(palette.Sum(colour => DataPixels(image, colour)) > 150, $"{Path.GetFileName(png)} draws nothing of variant {v}");
                }
            }

            Assert.True(new FileInfo(written.SummaryPath).Length > 0);
            Assert.True(File.ReadAllLines(Path.Combine(options.Out, ReportWriter.RunsName)).Length > results.Sum(r => r.Players.Count));
        }
        finally
        {
            Directory.Delete(options.Out, recursive: true);
        }
    }

    /// <summary>
    /// Counts pixels in the top 78% of the image whose red, green and blue differences add up to
    /// less than 60, so slightly blended edges still count. Differences of 20, 20 and 19 pass; 20,
    /// 20 and 20 do not.
    /// </summary>
    private static int DataPixels(SKBitmap image, ScottPlot.Color colour)
    {
        var count = 0;
        for (var y = 0; y < image.Height * 0.78; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (Math.Abs(p.Red - colour.R) + Math.Abs(p.Green - colour.G) + Math.Abs(p.Blue - colour.B) < 60)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
