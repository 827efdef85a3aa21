/*
 * Turns the session results of a lab run into report figures, for one configuration alone and for
 * two against each other. ConfigurationSummary.Of reduces a result list to per-session means,
 * pooled rates and spreads, going through AdTypes to reach each ad type's counts and through
 * Spread to get percentiles from Distribution. Comparisons.Between instead keeps the sessions
 * apart, pairs them by position and hands each measure to PairedDifference. Nothing here holds
 * mutable state, and samples with nothing to average give NaN, not zero.
 */
namespace Lab.Stats;

/// <summary>Ad type names as the results carry them.</summary>
public static class AdTypes
{
    /// <summary>
    /// These stay constants because the switch in Of matches on them. A further type needs a
    /// constant, an entry in All, an arm in Of and a term in the sums over types written out below.
    /// </summary>
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string Banner = "banner";

    /// <summary>
    /// The order here is the order of the AdTypes list in every summary.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [Interstitial, Rewarded, Banner];

    /// <summary>
    /// The match is exact and case-sensitive: "Banner" throws where "banner" is found.
    /// </summary>
    public static AdTypeCounts Of(SessionResult r, string type) => type switch
    {
        Interstitial => r.Interstitial,
        Rewarded => r.Rewarded,
        Banner => r.Banner,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}

/// <summary>One ad type over a configuration's sessions: means are per session, rates over all sessions together.</summary>
public sealed record AdTypeSummary(
    string AdType,
    double RequestsPerSession,
    double MediatedPerSession,
    double OwnPerSession,
    double FillRate,
    double ShowFailureRate,
    double CapHitsPerSession,
    double OwnTurnsPerSession,
    double OwnFallbacksPerSession,
    double OwnClicksPerSession,
    double MediatedClicksPerSession)
{
    /// <summary>
    /// NaN when there were no sessions, and OwnShare then comes out NaN too, since NaN is not equal
    /// to 0.
    /// </summary>
    public double ImpressionsPerSession => MediatedPerSession + OwnPerSession;

    /// <summary>Share of this type's impressions that were own ads (NaN without impressions).</summary>
    public double OwnShare => ImpressionsPerSession == 0 ? double.NaN : OwnPerSession / ImpressionsPerSession;
}

/// <summary>p10, median and p90 with the mean and the sample size.</summary>
public sealed record Spread(int Count, double Mean, double P10, double Median, double P90)
{
    /// <summary>
    /// Percentiles interpolate between neighbours: for 10, 20, 30, 40, 50 the p10 position is 4 *
    /// 0.1 = 0.4, giving 14, and p90 gives 46. An empty input yields a count of 0 and NaN for the
    /// rest.
    /// </summary>
    public static Spread Of(IEnumerable<double> values)
    {
        // Percentile expects ascending input and does not check it.
        var sorted = Distribution.Sorted(values);
        return new Spread(sorted.Length, Distribution.Mean(sorted), Distribution.Percentile(sorted, 0.1),
            Distribution.Percentile(sorted, 0.5), Distribution.Percentile(sorted, 0.9));
    }
}

/// <summary>Everything the report says about one configuration.</summary>
public sealed record ConfigurationSummary(
    string Name,
    int Sessions,
    double MeanSessionMinutes,
    IReadOnlyList<AdTypeSummary> AdTypes,
    Spread FullScreenGapSeconds,
    double FullScreenPerSession,
    double RewardedOffersPerSession,
    double RewardedAcceptedPerSession,
    double RewardsGrantedPerSession,
    double RewardedClosedEarlyPerSession,
    double OwnClicksPerSession,
    Spread RevenuePerSession,
    Spread LifetimeRevenue,
    double RevenueFloorEventsPerSession,
    IReadOnlyList<(string Name, int Count)> RevenueFloorEvents,
    double BackendPostsPerSession)
{
    /// <summary>
    /// Throws unless exactly one entry matches; the factory below adds one for each name in
    /// AdTypes.All.
    /// </summary>
    public AdTypeSummary Of(string adType) => AdTypes.Single(a => a.AdType == adType);

    /// <param name="name">The configuration's name.</param>
    /// <param name="results">One configuration's results.</param>
    public static ConfigurationSummary Of(string name, IReadOnlyList<SessionResult> results)
    {
        var n = results.Count;
        double PerSession(Func<SessionResult, double> f) => n == 0 ? double.NaN : results.Sum(f) / n;
        // Rates pool the counts before dividing, so busy sessions weigh more: 1 of 1 loads filled
        // in one session and 1 of 9 in another give 2 / 10 = 0.2, not the average of the two
        // rates.
        static double Rate(long part, long whole) => whole == 0 ? double.NaN : (double)part / whole;

        // Qualified with Stats because plain AdTypes means this record's own property here.
        var types = Stats.AdTypes.All.Select(type =>
        {
            var counts = results.Select(r => Stats.AdTypes.Of(r, type)).ToList();
            // The cast comes before the division, which would otherwise drop the fraction.
            double Per(Func<AdTypeCounts, int> f) => n == 0 ? double.NaN : (double)counts.Sum(f) / n;
            return new AdTypeSummary(
                type,
                Per(c => c.Requests),
                Per(c => c.MediatedShown),
                Per(c => c.OwnShown),
                Rate(counts.Sum(c => (long)c.LoadsFilled), counts.Sum(c => (long)c.Loads)),
                Rate(counts.Sum(c => (long)c.ShowFailures), counts.Sum(c => (long)c.Requests)),
                Per(c => c.CapHits),
                Per(c => c.OwnTurns),
                Per(c => c.OwnFallbacks),
                Per(c => c.OwnClicks),
                Per(c => c.MediatedClicks));
        }).ToList();

        // Gaps are taken only within a session, so starts at 30, 95 and 200 give 65 and 105, and a
        // session with fewer than two starts adds none.
        var gaps = new List<double>();
        foreach (var r in results)
            for (var i = 1; i < r.FullScreenStarts.Count; i++)
                gaps.Add(r.FullScreenStarts[i] - r.FullScreenStarts[i - 1]);

        // Sorting by name makes the list independent of the order in which sessions met the
        // events.
        var floors = results.SelectMany(r => r.RevenueFloorEvents)
            .GroupBy(e => e, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Count()))
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();

        // Many neighbouring arguments share the type double, so a swapped pair would still
        // compile; keep them in the record's order.
        return new ConfigurationSummary(
            name,
            n,
            PerSession(r => r.LengthSeconds / 60),
            types,
            Spread.Of(gaps),
            PerSession(r => r.FullScreenStarts.Count),
            PerSession(r => r.RewardedOffers),
            PerSession(r => r.RewardedAccepted),
            PerSession(r => r.RewardsGranted),
            PerSession(r => r.RewardedClosedEarly),
            PerSession(r => r.Interstitial.OwnClicks + r.Rewarded.OwnClicks + r.Banner.OwnClicks),
            Spread.Of(results.Select(r => r.Revenue)),
            Spread.Of(results.Select(r => r.LifetimeRevenue)),
            PerSession(r => r.RevenueFloorEvents.Count),
            floors,
            PerSession(r => r.BackendPosts));
    }
}

/// <summary>A measure compared session by session between two configurations.</summary>
public sealed record Comparison(string Measure, string Unit, PairedDifference Difference);

/// <summary>
/// Reduces each session to one number per measure, so that two configurations can be compared on
/// identical sessions.
/// </summary>
public static class Comparisons
{
    /// <summary>The per-session measures compared, in report order.</summary>
    public static readonly IReadOnlyList<(string Name, string Unit, Func<SessionResult, double> Value)> Measures =
    [
        ("Revenue per session", "$", r => r.Revenue),
        ("Interstitial impressions", "", r => r.Interstitial.MediatedShown + r.Interstitial.OwnShown),
        ("Rewarded impressions", "", r => r.Rewarded.MediatedShown + r.Rewarded.OwnShown),
        ("Banner impressions", "", r => r.Banner.MediatedShown + r.Banner.OwnShown),
        ("Own-ad impressions", "", r => r.Interstitial.OwnShown + r.Rewarded.OwnShown + r.Banner.OwnShown),
        ("Mediated impressions", "", r => r.Interstitial.MediatedShown + r.Rewarded.MediatedShown + r.Banner.MediatedShown),
        ("Rewards granted", "", r => r.RewardsGranted),
        ("Own-ad clicks", "", r => r.Interstitial.OwnClicks + r.Rewarded.OwnClicks + r.Banner.OwnClicks),
        ("Show failures", "", r => r.Interstitial.ShowFailures + r.Rewarded.ShowFailures + r.Banner.ShowFailures),
        ("Revenue-floor events", "", r => r.RevenueFloorEvents.Count),
    ];

    /// <summary>Configuration <paramref name="b"/> against <paramref name="a"/>: both lists ordered by session, same sessions.</summary>
    public static IReadOnlyList<Comparison> Between(IReadOnlyList<SessionResult> a, IReadOnlyList<SessionResult> b)
    {
        if (a.Count != b.Count) throw new ArgumentException("the configurations ran different numbers of sessions");
        for (var i = 0; i < a.Count; i++)
        {
            // Pairing goes by position, so a list in another order would subtract unrelated
            // players; the seed is checked as well because equal session indexes alone do not
            // prove equal inputs.
            if (a[i].Session != b[i].Session || a[i].Seed != b[i].Seed)
                throw new ArgumentException($"results at {i} are not the same session (sessions {a[i].Session} and {b[i].Session})");
        }
        // Differences are b minus a: revenues of 0.10 and 0.20 against 0.15 and 0.25 give +0.05,
        // so a positive value means b is higher.
        return Measures.Select(m => new Comparison(m.Name, m.Unit, PairedDifference.Of(a.Select(m.Value).ToList(), b.Select(m.Value).ToList()))).ToList();
    }
}
