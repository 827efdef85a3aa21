/*
 * Draws the report's three charts from a finished LabReport and returns them as PNG bytes in
 * memory, leaving the writing to the caller. Each public chart method takes a plot from NewPlot,
 * fills it with bars or lines, sets titles and legend, and passes it to Render. The histogram and
 * the time chart work from the raw session results, while the source mix uses the summaries. A
 * configuration's index picks its results, its name in the plan and its palette colour, so it has
 * the same colour in all three charts.
 */
using Lab.Stats;
using ScottPlot;

namespace Lab.Report;

/// <summary>A chart as PNG bytes, with the file name it is written under.</summary>
public sealed record Chart(string FileName, string Title, byte[] Png);

/// <summary>The report's charts.</summary>
public static class Charts
{
    /// <summary>
    /// Image size in pixels, shared by the charts through Render.
    /// </summary>
    public const int Width = 900;
    public const int Height = 480;

    private static readonly IPalette Palette = new ScottPlot.Palettes.Category10();

    public static IReadOnlyList<Chart> All(LabReport report) =>
    [
        RevenueHistogram(report),
        ImpressionsOverTime(report),
        SourceMix(report),
    ];

    /// <summary>Share of sessions per revenue bin, configurations side by side in each bin (same bins for all).</summary>
    public static Chart RevenueHistogram(LabReport report, int bins = 25)
    {
        var plot = NewPlot();
        var all = report.ByConfiguration.SelectMany(rs => rs.Select(r => r.Revenue)).ToList();
        // Max throws on an empty sequence, so a report without sessions gets a range of 0 to 1.
        var max = all.Count == 0 ? 1 : all.Max();
        var configurations = report.ByConfiguration.Count;
        var legend = new List<LegendItem>();
        for (var c = 0; c < configurations; c++)
        {
            var results = report.ByConfiguration[c];
            // Range and bin count are the same for each configuration; that makes the edges line
            // up, which the side-by-side bars below depend on.
            var h = Histogram.Build(results.Select(r => r.Revenue), 0, max, bins);
            // Splits a bin evenly between the configurations. With two of them and bins of 0.02, a
            // bar's slot is 0.01 wide and the centres lie 0.005 and 0.015 past the bin's left
            // edge.
            var width = h.BinWidth / configurations;
            var color = Palette.GetColor(c);
            var bars = new List<Bar>();
            for (var i = 0; i < h.Counts.Length; i++)
            {
                // The height is a percentage of this configuration's own sessions, so
                // configurations with different session counts stay comparable; with no sessions
                // it is 0 and not a division by zero. The factor 0.95 leaves a thin gap between
                // neighbours.
                bars.Add(new Bar
                {
                    Position = h.Edges[i] + width * (c + 0.5),
                    Value = results.Count == 0 ? 0 : 100.0 * h.Counts[i] / results.Count,
                    Size = width * 0.95,
                    FillColor = color,
                    LineWidth = 0,
                });
            }
            plot.Add.Bars(bars);
            legend.Add(new LegendItem { LabelText = report.Plan.Configurations[c].Name, FillColor = color });
        }
        plot.Title("Revenue per session");
        plot.XLabel("Revenue per session (US dollars)");
        plot.YLabel("Share of sessions (%)");
        plot.Axes.Margins(bottom: 0);
        ShowLegend(plot, legend);
        return Render("revenue-per-session.png", "Revenue per session", plot);
    }

    /// <summary>
    /// Impressions per session-minute at each point of session time, by configuration (colour) and ad type (line
    /// style). Each bin divides by the session-minutes actually played in it, so sessions that ended do not drag it down.
    /// </summary>
    public static Chart ImpressionsOverTime(LabReport report)
    {
        var plot = NewPlot();
        // With no sessions at all, 60 seconds stands in so that Max has a value and the axis a
        // length.
        var longest = report.ByConfiguration.SelectMany(rs => rs).Select(r => r.LengthSeconds).DefaultIfEmpty(60).Max();
        var bin = BinSeconds(longest);
        // Rounds up so that the last, partly filled bin exists; at least one bin is kept for a
        // longest session of 0 seconds.
        var bins = Math.Max(1, (int)Math.Ceiling(longest / bin));
        // Indexed by the ad type's position in AdTypes.All, so a fourth type there would need a
        // fourth pattern here.
        LinePattern[] patterns = [LinePattern.Solid, LinePattern.Dashed, LinePattern.Dotted];
        for (var c = 0; c < report.ByConfiguration.Count; c++)
        {
            var results = report.ByConfiguration[c];
            // Session-minutes played in each bin, the divisor of the rate; `playing` counts the
            // sessions that reached the bin and decides whether it is drawn.
            var exposure = new double[bins];
            var playing = new int[bins];
            foreach (var r in results)
            {
                for (var i = 0; i < bins; i++)
                {
                    // Seconds of this bin the session lasted. For a 75-second session and
                    // 30-second bins that is 30, 30, 15 and then 0, adding 0.5, 0.5, 0.25 and 0
                    // minutes.
                    var covered = Math.Clamp(r.LengthSeconds - i * bin, 0, bin);
                    exposure[i] += covered / 60;
                    if (covered > 0) playing[i]++;
                }
            }
            for (var t = 0; t < AdTypes.All.Count; t++)
            {
                var type = AdTypes.All[t];
                // An impression at the very end of the longest session can fall one past the last
                // bin: with 600 seconds in 15-second bins, time 600 gives index 40 of 40. The Min
                // below puts it in bin 39.
                var counts = new double[bins];
                foreach (var r in results)
                    foreach (var imp in r.Impressions)
                        if (imp.AdType == type)
                            counts[Math.Min(bins - 1, (int)(imp.Time / bin))]++;
                // Only bins enough sessions reach: the tail of a few long sessions is noise.
                var xs = new List<double>();
                var ys = new List<double>();
                for (var i = 0; i < bins; i++)
                {
                    // Integer division: 1000 sessions need 50 still playing, while 19 give 0,
                    // raised to 1. That minimum of 1 also keeps the exposure above zero for the
                    // division below.
                    if (playing[i] < Math.Max(1, results.Count / 20)) continue;
                    // The point sits at the middle of its bin, in minutes: bin 3 of 15 seconds is
                    // at 0.875.
                    xs.Add((i + 0.5) * bin / 60);
                    ys.Add(counts[i] / exposure[i]);
                }
                var line = plot.Add.ScatterLine(xs.ToArray(), ys.ToArray());
                line.Color = Palette.GetColor(c);
                line.LinePattern = patterns[t];
                line.LineWidth = 2;
                line.LegendText = report.Plan.Configurations[c].Name + ", " + type;
            }
        }
        plot.Title("Impressions over session time");
        plot.XLabel("Session time (minutes)");
        plot.YLabel("Impressions per session-minute");
        plot.Axes.AutoScale();
        // Needs the AutoScale just before, whose upper limit it reads. The axis then starts at 0,
        // and the 0.1 keeps some height when there were no impressions.
        plot.Axes.SetLimitsY(0, Math.Max(0.1, plot.Axes.GetLimits().Top));
        plot.ShowLegend(Edge.Right);
        return Render("impressions-over-time.png", "Impressions over session time", plot);
    }

    /// <summary>Impressions per session by ad type, each bar split into mediated (dark) and own (light) ads.</summary>
    public static Chart SourceMix(LabReport report)
    {
        var plot = NewPlot();
        var configurations = report.Summaries.Count;
        var positions = new List<double>();
        var labels = new List<string>();
        var bars = new List<Bar>();
        for (var t = 0; t < AdTypes.All.Count; t++)
        {
            for (var c = 0; c < configurations; c++)
            {
                var s = report.Summaries[c].Of(AdTypes.All[t]);
                // One empty slot separates the ad types: with two configurations the first type
                // takes 0 and 1, the second 3 and 4.
                var x = t * (configurations + 1) + c;
                var color = Palette.GetColor(c);
                var mediated = Zero(s.MediatedPerSession);
                bars.Add(new Bar { Position = x, ValueBase = 0, Value = mediated, FillColor = color, LineWidth = 0 });
                // Value is the bar's upper end and not its height, so the own part is added to the
                // mediated one: 2 mediated and 0.5 own run from 2 to 2.5.
                bars.Add(new Bar { Position = x, ValueBase = mediated, Value = mediated + Zero(s.OwnPerSession), FillColor = color.WithAlpha(0.4), LineColor = color, LineWidth = 1 });
                positions.Add(x);
                labels.Add(report.Plan.Configurations[c].Name + "\n" + AdTypes.All[t]);
            }
        }
        plot.Add.Bars(bars);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions.ToArray(), labels.ToArray());
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Title("Source mix: mediated (solid) and own (light) impressions");
        plot.YLabel("Impressions per session");
        plot.Axes.Margins(bottom: 0);
        var legend = new List<LegendItem>();
        for (var c = 0; c < configurations; c++)
        {
            legend.Add(new LegendItem { LabelText = report.Plan.Configurations[c].Name + ", mediated", FillColor = Palette.GetColor(c) });
            legend.Add(new LegendItem { LabelText = report.Plan.Configurations[c].Name + ", own", FillColor = Palette.GetColor(c).WithAlpha(0.4) });
        }
        plot.Legend.ManualItems.AddRange(legend);
        // Beside the bars: inside, it would cover the tallest one.
        plot.ShowLegend(Edge.Right);
        return Render("source-mix.png", "Source mix", plot);
    }

    /// <summary>A round bin length giving 20 to 40 bins over the longest session.</summary>
    internal static double BinSeconds(double longest)
    {
        // Takes the first length that needs at most 40 bins: 600 seconds gives 60 bins at 10 but
        // 40 at 15, so 15 is used, and 601 seconds moves on to 30. Sessions under 100 seconds get
        // fewer than 20 bins, and those above 24000 seconds use 1200.
        foreach (var b in new double[] { 5, 10, 15, 30, 60, 120, 300, 600 })
            if (longest / b <= 40) return b;
        return 1200;
    }

    /// <summary>
    /// A NaN average is drawn as nothing; left in, it would also spoil the own bar stacked on top
    /// of it.
    /// </summary>
    private static double Zero(double v) => double.IsNaN(v) ? 0 : v;

    private static Plot NewPlot()
    {
        var plot = new Plot();
        // A sans-serif the machine has: the default family is not on every system.
        if (SkiaSharp.SKFontManager.Default.MatchFamily("DejaVu Sans") is not null) plot.Font.Set("DejaVu Sans");
        else plot.Font.Automatic();
        return plot;
    }

    /// <summary>
    /// Entries are given by hand because the bars carry no legend text of their own.
    /// </summary>
    private static void ShowLegend(Plot plot, List<LegendItem> items)
    {
        plot.Legend.ManualItems.AddRange(items);
        plot.Legend.IsVisible = true;
        plot.Legend.Alignment = Alignment.UpperRight;
    }

    private static Chart Render(string file, string title, Plot plot) =>
        new(file, title, plot.GetImageBytes(Width, Height, ImageFormat.Png));
}
