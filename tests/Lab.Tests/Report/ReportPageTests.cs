/*
 * Builds a small report from hand-made session results and checks the Markdown and HTML pages
 * written from it, including charts, escaping and the paired comparison. Plan and Results form a
 * matching pair: two configurations with three sessions each, where equal session numbers share a
 * seed. The second test breaks that pairing and expects the report to refuse the data.
 */
using System.Text.RegularExpressions;
using Lab.Report;

namespace Lab.Tests.Report;

public sealed class ReportPageTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("lab-report-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The second name holds characters that HTML must escape. The two value sets share one entry,
    /// differ in another, and the third exists in only one of them, which gives the comparison
    /// table its three cases.
    /// </summary>
    private static readonly LabPlan Plan = new()
    {
        Sessions = 3,
        Configurations =
        [
            new LabConfiguration("base", """{ "BannerRefreshTime": "20", "KestrelInterstitialInterval": "0" }"""),
            new LabConfiguration("dense <&>", """{ "BannerRefreshTime": "20", "KestrelInterstitialInterval": "3", "KestrelInterstitialMaxNumber": "2" }"""),
        ],
    };

    /// <summary>
    /// The seed and length depend on the session number alone, so session s matches across both
    /// configurations.
    /// </summary>
    private static SessionResult R(int c, int s, double revenue, int ownBanners) => new()
    {
        Configuration = c,
        Session = s,
        Seed = 10 + s,
        LengthSeconds = 120 + 60 * s,
        Revenue = revenue,
        Banner = new AdTypeCounts { MediatedShown = 4, OwnShown = ownBanners },
        Impressions = [new Impression(5, "banner", "mediated", revenue), new Impression(65, "interstitial", "own", 0)],
        FullScreenStarts = [65],
    };

    /// <summary>
    /// The revenues average 0.07 / 3 = 0.0233 and 0.10 / 3 = 0.0333. Each pair differs by exactly
    /// 0.01, which is why the interval has no width.
    /// </summary>
    private static IReadOnlyList<SessionResult> Results() =>
        [R(0, 0, 0.01, 1), R(0, 1, 0.02, 1), R(0, 2, 0.04, 2), R(1, 0, 0.02, 3), R(1, 1, 0.03, 3), R(1, 2, 0.05, 4)];

    [Fact]
    public void Pages_show_every_chart_and_the_comparison()
    {
        // Shifting by 20 turns megabytes into bytes, so the two workers peak at 100 and 120 MB.
        var report = new LabReport(Plan, Results(), new RunInfo(TimeSpan.FromSeconds(2), 2, [100L << 20, 120L << 20]));

        PageWriter.Write(report, directory);

        var md = File.ReadAllText(Path.Combine(directory, PageWriter.MarkdownFile));
        // Captures the target of every Markdown image link, which is a file name relative to the
        // report folder.
        var linked = Regex.Matches(md, @"!\[[^\]]*\]\(([^)]+)\)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(3, linked.Count);
        foreach (var file in linked)
        {
            var bytes = File.ReadAllBytes(Path.Combine(directory, file));
            // The first four bytes are the PNG signature, and the length check rules out an image
            // that is practically empty.
            Assert.True(bytes.Length > 1000 && bytes[..4].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }), file);
        }
        var html = File.ReadAllText(Path.Combine(directory, PageWriter.HtmlFile));
        // The HTML page carries its three charts inline as data URIs instead of linking to the
        // files.
        Assert.Equal(3, Regex.Matches(html, "src=\"data:image/png;base64,").Count);
        // Names are escaped in the page, and the paired difference of revenue is +0.01 with no spread.
        Assert.Contains("dense &lt;&amp;&gt; against base", html);
        Assert.Contains("| Revenue per session | $0.0233 | $0.0333 | +$0.0100 | [+$0.0100, +$0.0100] |", md);
        // Only the values the configurations differ in, the missing one marked.
        Assert.Contains("| KestrelInterstitialInterval | 0 | 3 |", md);
        Assert.Contains("| KestrelInterstitialMaxNumber | (not set) | 2 |", md);
        Assert.DoesNotContain("| BannerRefreshTime |", md);
        Assert.Contains("wall time 2.0 s", md);
        Assert.Contains("peak memory per worker 100 to 120 MB", md);
    }

    [Fact]
    public void Configurations_are_compared_only_over_the_same_sessions()
    {
        var results = Results().ToList();
        // Index 4 is session 1 of the second configuration; its seed changes from 11 to 99 and no
        // longer matches its partner.
        results[4] = results[4] with { Seed = 99 };

        Assert.Throws<ArgumentException>(() => new LabReport(Plan, results, RunInfo.None));
    }
}
