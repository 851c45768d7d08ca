/*
 * Turns per-variant figures into finished PNG charts of one fixed size, each wrapped in a Chart
 * with its file name and texts. Bands, RunEnds and Grouped share one path: NewPlot supplies a
 * styled empty plot, the method adds its shapes, ticks and legend, and the plot is rendered to
 * bytes. A variant's position in the list decides its colour, its letter and its place within a
 * group, so callers must pass variants in the same order to every chart. The only shared state is
 * static: the colours and the font name.
 */
using ScottPlot;
using SupplyRun.Game.Run;

namespace SupplyRun.Balance.Report;

/// <summary>
/// Draws the report's plots with ScottPlot: bands of p10–p90 across players with the median as a bold line, one
/// colour per variant, large type, axes that say their units.
/// </summary>
public static class ChartPainter
{
    /// <summary>
    /// Pixel size of the rendered images; the font sizes and line widths below are absolute, so
    /// changing it alters how large they look.
    /// </summary>
    public const int Width = 1000;
    public const int Height = 560;

    /// <summary>Variant colours: blue, then orange; distinct for colour-blind readers too.</summary>
    public static readonly Color[] VariantColours = [new("#1f6fb4"), new("#e8710a")];

    /// <summary>
    /// Indexed by the integer value of LoseCondition, so the order here must follow that enum:
    /// fuel, zombie, storage.
    /// </summary>
    private static readonly Color[] EndColours = [new("#7b8794"), new("#c0392b"), new("#2f9e44")];

    /// <summary>
    /// Series.X and Series.Bands are read by the same index, so each X needs its band. The wholeX
    /// and wholeY flags keep ticks on integers for axes that count things.
    /// </summary>
    public static Chart Bands(string file, string title, string caption, string xLabel, string yLabel, IReadOnlyList<(string Name, Series Series)> variants, bool wholeX = false, bool wholeY = false)
    {
        var plot = NewPlot(title, xLabel, yLabel);
        if (wholeX)
        {
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        }

        if (wholeY)
        {
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        }

        // Every band first, then every median, so no band hides another variant's median.
        for (var v = 0; v < variants.Count; v++)
        {
            var series = variants[v].Series;
            var colour = VariantColours[v % VariantColours.Length];
            // Keeps indices rather than values, so X, P10 and P90 stay aligned after gaps are
            // dropped. With points 0, 1 and 3 finite, the band runs straight from 1 to 3.
            var finite = Enumerable.Range(0, series.X.Length)
                .Where(i => double.IsFinite(series.Bands[i].P10) && double.IsFinite(series.Bands[i].P90))
                .ToArray();
            if (finite.Length > 0)
            {
                var fill = plot.Add.FillY([.. finite.Select(i => series.X[i])], [.. finite.Select(i => series.Bands[i].P10)], [.. finite.Select(i => series.Bands[i].P90)]);
                fill.FillColor = colour.WithAlpha(0.2);
                fill.LineColor = colour.WithAlpha(0.4);
                // Only the first variant's band carries the text, so the legend explains the
                // shading once.
                fill.LegendText = v == 0 ? "shaded: p10–p90 of players" : "";
            }
        }

        for (var v = 0; v < variants.Count; v++)
        {
            var (name, series) = variants[v];
            // Filtered separately from the band, because a point may have a finite median without
            // finite outer percentiles.
            var medians = Enumerable.Range(0, series.X.Length).Where(i => double.IsFinite(series.Bands[i].P50)).ToArray();
            if (medians.Length > 0)
            {
                var line = plot.Add.ScatterLine(medians.Select(i => series.X[i]).ToArray(), medians.Select(i => series.Bands[i].P50).ToArray(), VariantColours[v % VariantColours.Length]);
                line.LineWidth = 3;
                // Markers show single points on short series; beyond 30 points they would merge
                // into the line. The count includes points dropped as not finite.
                line.MarkerSize = series.X.Length <= 30 ? 6 : 0;
                line.LegendText = variants.Count > 1 ? $"{Letter(v)} median: {name}" : "median";
            }
        }

        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Edge.Bottom);
        return new Chart(file, title, caption, plot.GetImageBytes(Width, Height, ImageFormat.Png));
    }

    /// <summary>The colours of the ends (fuel, zombie, storage) in a variant's column: the second variant's are lighter.</summary>
    public static Color[] EndColoursOf(int variant) => variant == 0 ? EndColours : [.. EndColours.Select(c => c.Lighten(0.35))];

    /// <summary>"A" for the baseline, "B" for the variant, as the report's table heads them.</summary>
    public static string Letter(int variant) => ((char)('A' + variant)).ToString();

    /// <summary>Stacked shares of how runs end, by stage of the players' lives (groups of run numbers), one column per variant.</summary>
    public static Chart RunEnds(string file, string title, string caption, IReadOnlyList<(string Name, Measures Measures)> variants)
    {
        (string Label, int From, int To)[] stages = [("run 1", 1, 1), ("2–5", 2, 5), ("6–10", 6, 10), ("11–20", 11, 20), ("21–40", 21, 40), ("41+", 41, int.MaxValue)];
        var plot = NewPlot(title, "run number", "share of runs (%)");
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        // Stages sit one unit apart and their columns share 0.8 of it, which leaves a gap of 0.2
        // between stages.
        var width = 0.8 / variants.Count;
        for (var s = 0; s < stages.Length; s++)
        {
            ticks.Add(new Tick(s, stages[s].Label));
            for (var v = 0; v < variants.Count; v++)
            {
                // Both ends are inclusive: run 5 counts in "2–5" and run 6 in "6–10".
                var (from, to) = (stages[s].From, stages[s].To);
                // Centre of the column. With two variants the width is 0.4, so stage 0 has its
                // columns at -0.2 and 0.2, either side of the tick.
                var position = s - 0.4 + (width * (v + 0.5));
                var bottom = 0.0;
                foreach (var end in new[] { LoseCondition.Damage, LoseCondition.Storage, LoseCondition.Fuel })
                {
                    // A fraction, scaled to per cent below. Shares of 0.5, 0.2 and 0.3 stack as
                    // 0–50, 50–70 and 70–100.
                    var share = variants[v].Measures.Share(end, r => r.Number >= from && r.Number <= to);
                    // Adding a NaN to bottom would spoil the segments stacked above it, so such a
                    // share is left out and bottom stays put.
                    if (!double.IsFinite(share))
                    {
                        continue;
                    }

                    bars.Add(new Bar
                    {
                        Position = position,
                        ValueBase = bottom,
                        Value = bottom + (100 * share),
                        FillColor = EndColoursOf(v)[(int)end],
                        Size = width * 0.92,
                        LineWidth = 0,
                    });
                    bottom += 100 * share;
                }
            }
        }

        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        // A fixed range keeps column heights comparable between charts, whatever the data.
        plot.Axes.SetLimitsY(0, 100);
        plot.Legend.Orientation = Orientation.Horizontal;
        // The legend is built by hand in the first variant's colours, one entry per end instead of
        // one per bar.
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "zombie", FillColor = EndColours[(int)LoseCondition.Damage] });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "storage full", FillColor = EndColours[(int)LoseCondition.Storage] });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "fuel", FillColor = EndColours[(int)LoseCondition.Fuel] });
        if (variants.Count > 1)
        {
            // A transparent swatch makes this entry a plain note on how to read the pairs.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"left bar: A, right (lighter): B", FillColor = Colors.Transparent });
        }

        plot.ShowLegend(Edge.Bottom);
        return new Chart(file, title, caption, plot.GetImageBytes(Width, Height, ImageFormat.Png));
    }

    /// <summary>Medians per variant of a few per-player figures, side by side, each labelled with its value.</summary>
    public static Chart Grouped(string file, string title, string caption, string yLabel, string[] groups, IReadOnlyList<(string Name, double[] Values)> variants)
    {
        // Each variant's Values must hold at least as many entries as groups, in the same order; a
        // shorter array throws.
        var plot = NewPlot(title, "", yLabel);
        var bars = new List<Bar>();
        var width = 0.8 / variants.Count;
        for (var g = 0; g < groups.Length; g++)
        {
            for (var v = 0; v < variants.Count; v++)
            {
                var value = variants[v].Values[g];
                // A value that is not finite gets a bar of zero height, yet its label is made from
                // the raw value, so a missing figure reads "NaN" and not "0.0". Otherwise 2 shows
                // as "2.0" and 1.234 as "1.23".
                bars.Add(new Bar
                {
                    Position = g - 0.4 + (width * (v + 0.5)),
                    Value = double.IsFinite(value) ? value : 0,
                    FillColor = VariantColours[v % VariantColours.Length],
                    Size = width * 0.92,
                    Label = value.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture),
                    LineWidth = 0,
                });
            }
        }

        var barPlot = plot.Add.Bars(bars);
        barPlot.ValueLabelStyle.FontSize = 20;
        barPlot.ValueLabelStyle.Bold = true;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. groups.Select((name, i) => new Tick(i, name))]);
        // Bars stand directly on the axis, and the extra room on top holds the value label of the
        // tallest one.
        plot.Axes.Margins(bottom: 0, top: 0.2);
        for (var v = 0; v < variants.Count; v++)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = (variants.Count > 1 ? Letter(v) + ": " : "") + variants[v].Name, FillColor = VariantColours[v % VariantColours.Length] });
        }

        plot.ShowLegend(Edge.Bottom);
        return new Chart(file, title, caption, plot.GetImageBytes(Width, Height, ImageFormat.Png));
    }

    /// <summary>The game's own typeface, shipped beside the engine, so the plots look the same on every machine.</summary>
    private static readonly string FontName = RegisterFont();

    /// <summary>
    /// Runs once, from the static initialiser of FontName. Without the font file it falls back to
    /// ScottPlot's default, so charts still render but their text may differ between machines.
    /// </summary>
    private static string RegisterFont()
    {
        const string name = "Supply Run Sans";
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        if (!File.Exists(path))
        {
            return Fonts.Default;
        }

        // The returned name must be the one registered here, since the plot looks the font up by
        // it.
        Fonts.AddFontFile(name, path);
        return name;
    }

    /// <summary>
    /// Common look of the charts. Callers may replace the tick generators afterwards; the tick
    /// label sizes set here belong to the axis and remain.
    /// </summary>
    private static Plot NewPlot(string title, string xLabel, string yLabel)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title, size: 26);
        plot.XLabel(xLabel, size: 20);
        plot.YLabel(yLabel, size: 20);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 17;
        plot.Axes.Left.TickLabelStyle.FontSize = 17;
        plot.Legend.FontSize = 17;
        plot.Grid.MajorLineColor = Colors.Black.WithAlpha(0.08);
        return plot;
    }
}
