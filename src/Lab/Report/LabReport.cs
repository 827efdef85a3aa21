/*
 * Turns the merged session results into the figures and text tables of the report. The constructor
 * groups the results by configuration, summarises each group and compares each later configuration
 * with the first; the table methods then only format what it stored, apart from the remote values
 * and inputs, which they read from the plan. Lists with one entry per configuration follow the
 * plan's order, so one index fits them all. Cells are made by the small formatters at the end,
 * which print NaN as "n/a".
 */
using System.Globalization;
using Lab.Stats;

namespace Lab.Report;

/// <summary>How the run went: for the timing line. Null parts were not measured (a merge of shard files).</summary>
public sealed record RunInfo(TimeSpan? WallTime, int Workers, IReadOnlyList<long> PeakWorkingSets)
{
    /// <summary>
    /// With a null wall time and 0 workers, the speed is NaN and the timing line leaves out both
    /// speed and memory.
    /// </summary>
    public static readonly RunInfo None = new(null, 0, []);
}

/// <summary>A table of text cells: the same rows go to the console, the Markdown page and the HTML page.</summary>
public sealed record TextTable(IReadOnlyList<string> Header, IReadOnlyList<IReadOnlyList<string>> Rows);

/// <summary>The merged results of a run and everything derived from them for the report.</summary>
public sealed class LabReport
{
    /// <summary>
    /// Fixes the decimal point and digits, so the report reads the same whatever the machine's
    /// language settings.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public LabPlan Plan { get; }
    public RunInfo Run { get; }

    /// <summary>Results per configuration, ordered by session.</summary>
    public IReadOnlyList<IReadOnlyList<SessionResult>> ByConfiguration { get; }

    /// <summary>
    /// Same index as the plan's configurations, also for one that has no results.
    /// </summary>
    public IReadOnlyList<ConfigurationSummary> Summaries { get; }

    /// <summary>Every other configuration against the first, paired by session.</summary>
    public IReadOnlyList<(int Against, IReadOnlyList<Comparison> Measures)> Comparisons { get; }

    /// <param name="plan">The plan the results ran.</param>
    /// <param name="ordered">Merged results ordered by (configuration, session).</param>
    /// <param name="run">How the run went, for the timing line.</param>
    public LabReport(LabPlan plan, IReadOnlyList<SessionResult> ordered, RunInfo run)
    {
        Plan = plan;
        Run = run;
        // Goes by the plan's configurations and not by those found in the results, so a
        // configuration without results gets an empty list and later indices do not shift. Where
        // keeps the incoming order, which is why `ordered` must already be sorted by session.
        ByConfiguration = Enumerable.Range(0, plan.Configurations.Count)
            .Select(c => (IReadOnlyList<SessionResult>)ordered.Where(r => r.Configuration == c).ToList())
            .ToList();
        Summaries = ByConfiguration.Select((rs, c) => ConfigurationSummary.Of(plan.Configurations[c].Name, rs)).ToList();
        // Starts at 1 because configuration 0 is the baseline: three configurations give pairs for
        // 1 and 2, a single one gives none. Max is needed for an empty plan, where the count would
        // be -1 and Range would throw.
        Comparisons = Enumerable.Range(1, Math.Max(0, plan.Configurations.Count - 1))
            .Select(c => (c, Stats.Comparisons.Between(ByConfiguration[0], ByConfiguration[c])))
            .ToList();
    }

    /// <summary>
    /// Summed again on each read and not cached.
    /// </summary>
    public double SimulatedMinutes => ByConfiguration.Sum(rs => rs.Sum(r => r.LengthSeconds)) / 60;

    /// <summary>Cores the workers had: one each, as far as the machine has them.</summary>
    public int Cores => Math.Min(Run.Workers, Environment.ProcessorCount);

    /// <summary>Simulated session-minutes per wall-clock second per core used (NaN when the wall time is unknown).</summary>
    public double MinutesPerSecondPerCore =>
        Run.WallTime is { } wall && Cores > 0 && wall > TimeSpan.Zero ? SimulatedMinutes / wall.TotalSeconds / Cores : double.NaN;

    /// <summary>
    /// Builds the line from parts and adds speed and memory only when they were measured.
    /// </summary>
    public string TimingLine()
    {
        var sessions = ByConfiguration.Sum(rs => rs.Count);
        var parts = new List<string>();
        parts.Add(Run.WallTime is { } wall ? $"wall time {wall.TotalSeconds.ToString("0.0", C)} s" : "wall time not measured (merged from shard files)");
        // The first number counts the results present, while the product in brackets is what the
        // plan asked for; if they differ, sessions are missing or surplus.
        parts.Add($"{sessions.ToString(C)} sessions ({Plan.Sessions.ToString(C)} x {Plan.Configurations.Count.ToString(C)} configurations), {SimulatedMinutes.ToString("0", C)} simulated session-minutes");
        if (!double.IsNaN(MinutesPerSecondPerCore))
            parts.Add($"{MinutesPerSecondPerCore.ToString("0.0", C)} session-minutes per wall-second per core ({Run.Workers.ToString(C)} workers on {Cores.ToString(C)} of {Environment.ProcessorCount.ToString(C)} cores)");
        if (Run.PeakWorkingSets.Count > 0)
        {
            // Bytes to units of 1024 x 1024: 157286400 becomes 150.
            var mb = Run.PeakWorkingSets.Select(b => b / (1024.0 * 1024)).ToList();
            parts.Add($"peak memory per worker {mb.Min().ToString("0", C)} to {mb.Max().ToString("0", C)} MB (mean {mb.Average().ToString("0", C)} MB)");
        }
        return string.Join("; ", parts);
    }

    /// <summary>One column per configuration, one row per measure.</summary>
    public TextTable SummaryTable()
    {
        var header = new List<string> { "Per configuration" };
        header.AddRange(Summaries.Select(s => s.Name));
        var rows = new List<IReadOnlyList<string>>();
        // Adds one cell per summary after the row's name, in the header's order, so that each row
        // is as wide as the header.
        void Row(string name, Func<ConfigurationSummary, string> cell)
        {
            var row = new List<string> { name };
            row.AddRange(Summaries.Select(cell));
            rows.Add(row);
        }
        Row("Sessions", s => s.Sessions.ToString(C));
        Row("Session length (mean)", s => Number(s.MeanSessionMinutes, "0.0") + " min");
        Row("Revenue per session: mean", s => Money(s.RevenuePerSession.Mean));
        Row("Revenue per session: median / p90", s => Money(s.RevenuePerSession.Median) + " / " + Money(s.RevenuePerSession.P90));
        Row("Lifetime revenue: p10 / median / p90", s => Money(s.LifetimeRevenue.P10) + " / " + Money(s.LifetimeRevenue.Median) + " / " + Money(s.LifetimeRevenue.P90));
        // Adds the same four rows for each ad type, so a type added to AdTypes.All appears here
        // without further change.
        foreach (var type in AdTypes.All)
        {
            Row($"{Title(type)}: impressions per session (mediated + own)",
                s => Number(s.Of(type).ImpressionsPerSession) + " (" + Number(s.Of(type).MediatedPerSession) + " + " + Number(s.Of(type).OwnPerSession) + ")");
            Row($"{Title(type)}: requests per session", s => Number(s.Of(type).RequestsPerSession));
            Row($"{Title(type)}: fill rate / show failures", s => Percent(s.Of(type).FillRate) + " / " + Percent(s.Of(type).ShowFailureRate));
            Row($"{Title(type)}: own by interval / as fallback / cap hits", s => Number(s.Of(type).OwnTurnsPerSession) + " / " + Number(s.Of(type).OwnFallbacksPerSession) + " / " + Number(s.Of(type).CapHitsPerSession));
        }
        Row("Full-screen ads per session", s => Number(s.FullScreenPerSession));
        // With no gaps recorded there are no percentiles to show, so the cell says "none".
        Row("Time between full-screen ads: p10 / median / p90", s => s.FullScreenGapSeconds.Count == 0
            ? "none"
            : Number(s.FullScreenGapSeconds.P10, "0") + " / " + Number(s.FullScreenGapSeconds.Median, "0") + " / " + Number(s.FullScreenGapSeconds.P90, "0") + " s");
        Row("Rewarded: offers / accepted / rewards granted", s => Number(s.RewardedOffersPerSession) + " / " + Number(s.RewardedAcceptedPerSession) + " / " + Number(s.RewardsGrantedPerSession));
        Row("Rewarded closed early", s => Number(s.RewardedClosedEarlyPerSession));
        Row("Own-ad clicks per session", s => Number(s.OwnClicksPerSession, "0.000"));
        Row("Revenue-floor events per session", s => Number(s.RevenueFloorEventsPerSession, "0.000"));
        Row("Backend posts per session", s => Number(s.BackendPostsPerSession, "0.0"));
        return new TextTable(header, rows);
    }

    /// <summary>The paired differences, one table per configuration compared with the first.</summary>
    public TextTable ComparisonTable(int index)
    {
        // The index counts comparisons, not configurations: entry 0 normally holds configuration
        // 1, and `against` gives the real index for the name.
        var (against, measures) = Comparisons[index];
        var a = Plan.Configurations[0].Name;
        var b = Plan.Configurations[against].Name;
        // A NaN lower bound stands for the whole interval and prints "n/a", while a NaN relative
        // change leaves its cell empty. The plus sign is added by hand because ToString writes
        // only the minus: 0.052 becomes "+5.2 %", -0.052 becomes "-5.2 %".
        var rows = measures.Select(m => (IReadOnlyList<string>)
        [
            m.Measure,
            Format(m.Unit, m.Difference.MeanA),
            Format(m.Unit, m.Difference.MeanB),
            Signed(m.Unit, m.Difference.Difference),
            double.IsNaN(m.Difference.Low) ? "n/a" : "[" + Signed(m.Unit, m.Difference.Low) + ", " + Signed(m.Unit, m.Difference.High) + "]",
            double.IsNaN(m.Difference.Relative) ? "" : (m.Difference.Relative >= 0 ? "+" : "") + (m.Difference.Relative * 100).ToString("0.0", C) + " %",
            m.Difference.Significant ? "yes" : "no",
        ]).ToList();
        return new TextTable(["Per session", a, b, $"{b} - {a}", "95 % CI (paired)", "relative", "beyond chance"], rows);
    }

    /// <summary>Revenue-floor events by name, per configuration.</summary>
    public TextTable? FloorTable()
    {
        // Takes the names from all configurations together, so an event that fired under only one
        // still gets a row. Ordinal sorting keeps the row order the same on every machine.
        var names = Summaries.SelectMany(s => s.RevenueFloorEvents.Select(e => e.Name)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        // Null tells the caller to leave the table out, so callers must test for it as the console
        // report does.
        if (names.Count == 0) return null;
        var header = new List<string> { "Revenue-floor event (times fired)" };
        header.AddRange(Summaries.Select(s => s.Name));
        var rows = names.Select(n =>
        {
            var row = new List<string> { n };
            // Sum over no match is 0, so a configuration in which the event never fired shows 0
            // and the row keeps its width.
            row.AddRange(Summaries.Select(s => s.RevenueFloorEvents.Where(e => e.Name == n).Sum(e => e.Count).ToString(C)));
            return (IReadOnlyList<string>)row;
        }).ToList();
        return new TextTable(header, rows);
    }

    /// <summary>
    /// Label and value pairs describing what the run was given, with numbers rounded for reading;
    /// the plan itself holds the exact values.
    /// </summary>
    public IReadOnlyList<(string Name, string Value)> Inputs()
    {
        var p = Plan.Player;
        return
        [
            ("Sessions", $"{Plan.Sessions.ToString(C)} per configuration, seed {Plan.Seed.ToString(C)}"),
            ("Configurations", string.Join(", ", Plan.Configurations.Select(c => c.Name))),
            ("Session length", p.SessionMinutesSpread == 0
                ? $"{Number(p.SessionMinutesMedian, "0.##")} min"
                : $"log-normal, median {Number(p.SessionMinutesMedian, "0.##")} min, spread {Number(p.SessionMinutesSpread, "0.##")}, {Number(p.SessionMinutesMin, "0.##")} to {Number(p.SessionMinutesMax, "0.##")} min"),
            ("Game asks", $"an interstitial every {Number(p.InterstitialEverySeconds, "0")} s, a rewarded offer every {Number(p.RewardedOfferEverySeconds, "0")} s (means)"),
            ("Players", $"accept {Percent(p.RewardedAcceptShare)} of offers, watch {Percent(p.WatchToEndShare)} to the end, click {Percent(p.ClickShare)}, paid for no ads {Percent(p.PaidNoAdsShare)}, first session {Percent(p.FirstSessionShare)}, grant consent {Percent(p.ConsentGrantShare)}"),
            ("Returning players", p.ReturningLifetimeRevenueMedian == 0
                ? "no lifetime revenue stored from earlier sessions"
                : $"lifetime revenue stored from earlier sessions: log-normal, median {Money(p.ReturningLifetimeRevenueMedian)}, spread {Number(p.ReturningLifetimeRevenueSpread, "0.##")}"),
            ("Countries", string.Join(", ", p.Countries.Select(kv => kv.Key + " " + Number(kv.Value, "0.##")))),
            ("Devices", string.Join(", ", p.Devices.Select(kv => kv.Key + " " + Number(kv.Value, "0.##")))),
            ("Mediation", MediationLine()),
            ("Campaign", Plan.CampaignJson is null ? "the shipped campaign" : "campaign file given"),
        ];
    }

    /// <summary>The remote values that differ between the configurations (all of them for a single one).</summary>
    public TextTable RemoteValuesTable()
    {
        // Parses the plan's own text on each call; the order follows the plan's configurations and
        // so matches the header.
        var values = Plan.Configurations.Select(c => PublisherBackend.RemoteConfig.RemoteConfigValues.Parse(c.RemoteValuesJson)).ToList();
        // A key that is missing reads as null and so counts as different from a key that is set,
        // even to an empty text. With "30" in both configurations the key is dropped; with "30" in
        // one and nothing in the other it stays. A single configuration has nothing to differ
        // from, so its keys are all kept.
        var keys = values.SelectMany(v => v.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)
            .Where(k => values.Count == 1 || values.Select(v => v.GetValueOrDefault(k)).Distinct().Count() > 1)
            .ToList();
        var header = new List<string> { values.Count == 1 ? "Remote value" : "Remote values that differ" };
        header.AddRange(Plan.Configurations.Select(c => c.Name));
        var rows = keys.Select(k =>
        {
            var row = new List<string> { k };
            // Keeps a value set to empty text apart from a key that is absent, which would
            // otherwise both look blank.
            row.AddRange(values.Select(v => v.TryGetValue(k, out var x) ? (x.Length == 0 ? "(empty)" : x) : "(not set)"));
            return (IReadOnlyList<string>)row;
        }).ToList();
        return new TextTable(header, rows);
    }

    private string MediationLine()
    {
        // Starts from a new settings object and applies the plan's JSON to it if there is any, so
        // the line shows the settings' values and not the raw file text.
        var m = new Platform.Mediation.MediationSdkSettings();
        if (Plan.MediationJson is not null) m.ApplyJson(Plan.MediationJson);
        var source = Plan.MediationJson is null ? "the stand-in's defaults" : "from the settings file";
        // Captures `m`, so it must be called after the JSON was applied. A unit without an eCPM
        // entry prints as $0.00.
        string Unit(string name, double fill, double latency, string unit) =>
            $"{name} fill {Percent(fill)}, latency {Number(latency, "0.#")} s, eCPM ${Number(m.Ecpm.GetValueOrDefault(unit), "0.00")}";
        return $"{source}: " + string.Join("; ",
            Unit("interstitial", m.InterstitialFill, m.InterstitialLatencySeconds, Platform.Mediation.MediationSdkSettings.InterstitialUnit),
            Unit("rewarded", m.RewardedFill, m.RewardedLatencySeconds, Platform.Mediation.MediationSdkSettings.RewardedUnit),
            Unit("banner", m.BannerFill, m.BannerLatencySeconds, Platform.Mediation.MediationSdkSettings.BannerUnit));
    }

    /// <summary>
    /// Makes "rewarded" into "Rewarded". The text must not be empty, because its first character is
    /// read.
    /// </summary>
    internal static string Title(string type) => char.ToUpperInvariant(type[0]) + type[1..];

    /// <summary>
    /// NaN means there was nothing to measure, which the reader should not mistake for 0.
    /// </summary>
    internal static string Number(double v, string format = "0.00") => double.IsNaN(v) ? "n/a" : v.ToString(format, C);

    /// <summary>
    /// Four decimals, because revenue per session can be a fraction of a cent. A negative amount
    /// would come out as "$-0.0012", so differences go through Signed.
    /// </summary>
    internal static string Money(double v) => double.IsNaN(v) ? "n/a" : "$" + v.ToString("0.0000", C);

    /// <summary>
    /// Takes a share from 0 to 1: 0.853 becomes "85.3 %".
    /// </summary>
    internal static string Percent(double v) => double.IsNaN(v) ? "n/a" : (v * 100).ToString("0.0", C) + " %";

    /// <summary>
    /// The measure's unit picks the format: "$" gives money, anything else a number with three
    /// decimals.
    /// </summary>
    private static string Format(string unit, double v) => unit == "$" ? Money(v) : Number(v, "0.000");

    private static string Signed(string unit, double v)
    {
        // Must come before the sign is chosen: NaN >= 0 is false, so NaN would otherwise get a
        // minus.
        if (double.IsNaN(v)) return "n/a";
        var sign = v >= 0 ? "+" : "-";
        // The sign goes in front of the dollar sign and the amount is printed without its own:
        // -0.0012 becomes "-$0.0012". Zero gets a plus.
        return sign + (unit == "$" ? "$" + Math.Abs(v).ToString("0.0000", C) : Math.Abs(v).ToString("0.000", C));
    }
}
