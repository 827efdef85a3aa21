/*
 * Builds the rows of a tester panel as lists of label and value strings: SDK status, ad pacing,
 * parameters and recent events. The four builders are independent: each starts a new list and
 * reads the live objects during the call, so the rows are a snapshot and a later change needs
 * another call. A heading is a row in the same list and covers the rows after it up to the next
 * heading, so the order of the Add calls is the layout. Where a service or mechanism is absent,
 * its rows are replaced by an explanation or left out. The helpers at the end turn nulls, negative
 * limits and empty strings into words.
 */
using System.Globalization;
using Lumora.CrossPromo;
using Lumora.Firebase;
using Lumora.Privacy;

namespace Tessaro.Pocket;

/// <summary>One line of the tester panel: a label and its value, or a section heading.</summary>
public readonly record struct TesterLine(string Label, string Value, bool Heading = false)
{
    public static TesterLine Head(string title) => new(title, "", true);
}

/// <summary>What the tester panel shows, read from the SDK's live state; every read is side-effect free.</summary>
public static class TesterReport
{
    /// <summary>The placement the panel asks and shows ads for.</summary>
    public const string Placement = "TesterGUI";

    /// <summary>
    /// Fixes which consent types get a row and in what order; a type missing here does not appear
    /// in the panel.
    /// </summary>
    private static readonly IReadOnlyList<ConsentType> ConsentTypes =
        [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld];

    public static List<TesterLine> Status()
    {
        var lines = new List<TesterLine>();
        var facade = Mivra.instance;
        lines.Add(TesterLine.Head("SDK"));
        lines.Add(new("Mivra version", MivraVersion.Version));
        lines.Add(new("Ads initialised", Mivra.InitializationComplete ? "yes" : "no"));
        // Without a facade these two rows are dropped, but the later sections still run and report
        // what they can reach.
        if (facade is not null)
        {
            lines.Add(new("First session", YesNo(facade.isFirstSession)));
            lines.Add(new("No ads", YesNo(facade.noAds)));
        }

        lines.Add(TesterLine.Head("Consent"));
        var consent = global::Core.GetService<IConsentService>();
        if (consent is null) lines.Add(new("Consent", "no consent service"));
        else foreach (var type in ConsentTypes) lines.Add(new(type.ToString(), consent.GetConsentStatus(type).ToString()));

        lines.Add(TesterLine.Head("Readiness (mediated / own)"));
        // Stays null when either the facade or its provider is missing. The null-conditional reads
        // below then give a null bool, which Ready words as "no provider", while own ads are asked
        // separately: "no provider / yes" is a possible row.
        var provider = facade?.adsProvider;
        lines.Add(new("Interstitial", Ready(provider?.PeekInterstitialReady(Placement)) + " / " + YesNo(OwnAds.IsAdReady(AdUnit.Interstitial))));
        lines.Add(new("Rewarded video", Ready(provider?.PeekVideoAvailable(Placement)) + " / " + YesNo(OwnAds.IsAdReady(AdUnit.Rewarded))));
        lines.Add(new("Banner", Ready(provider?.PeekBannerLoaded) + " / " + YesNo(OwnAds.IsAdReady(AdUnit.Banner))));

        lines.Add(TesterLine.Head("Banner"));
        if (global::BannerMechanism.Instance is { } banner)
        {
            lines.Add(new("On screen / should show", YesNo(banner.bannerOnScreen) + " / " + YesNo(banner.bannerShouldBeShowed)));
            lines.Add(new("Count / interval", banner.count + " / " + banner.interval));
            // Time left is the refresh period minus the time since the timer started. With a
            // period of 30, a start at 100 and a clock of 112.5, 17.5 s remain; at 131 the result
            // would be -1, so it is held at 0.
            var left = banner.timerRunning ? MathF.Max(0f, banner.refreshTimer - (global::Veyra.Time.RealtimeSinceStartup - banner.timer)) : 0f;
            lines.Add(new("Refresh", banner.timerRunning ? Seconds(left) + " of " + Seconds(banner.refreshTimer) : "stopped (" + Seconds(banner.refreshTimer) + ")"));
            lines.Add(new("Queued / full-screen up", YesNo(banner.bannerQueued) + " / " + YesNo(banner.interstitialOnScreen)));
        }
        else lines.Add(new("Banner mechanism", "not created yet"));

        lines.Add(TesterLine.Head("Revenue"));
        // Null for a missing provider and also for one of another type; both cases fall through to
        // the stored total.
        var tracker = (provider as IronSourceProvider)?.impressionTracker;
        if (tracker is not null)
        {
            lines.Add(new("Lifetime revenue", tracker.lifetimeRevenue.ToString("0.######", CultureInfo.InvariantCulture)));
            // The count includes a record being posted, because the tracker removes it only after
            // a final answer.
            lines.Add(new("Impression queue", tracker.impressionList.Count + (tracker.impressionSending ? " (sending)" : "")));
        }
        else
        {
            // The tracker saves this text after each impression it counts. It is shown as stored,
            // without parsing, so it can carry more than the six decimals of the live row.
            var stored = global::Veyra.SettingsStore.GetString(AdImpressionTracker.LifetimeRevenueKey, "");
            lines.Add(new("Lifetime revenue", stored.Length > 0 ? stored + " (stored)" : "0 (no tracker yet)"));
        }

        lines.Add(TesterLine.Head("Services (start order)"));
        var entries = global::Core.CoreInitializer.coreServiceInitializers;
        if (entries is null || entries.Count == 0) lines.Add(new("Services", "none started"));
        else
        {
            var n = 0;
            foreach (var entry in entries)
            {
                // Skipped before n goes up, so the visible numbers stay consecutive but may differ
                // from the entry's index in the list.
                if (entry.ServiceType is null) continue;
                n++;
                // The order of the tests matters: an initialised service is "started" whatever its
                // instance, and only then does a null instance separate "not created" from
                // "starting".
                lines.Add(new(n + ". " + entry.ServiceType.Name, entry.IsServiceInitialized ? "started" : entry.ServiceInstance is null ? "not created" : "starting"));
            }
        }
        return lines;
    }

    public static List<TesterLine> Pacing()
    {
        var lines = new List<TesterLine>();
        var facade = Mivra.instance;
        lines.Add(TesterLine.Head("Interstitial"));
        if (facade?.interstitialMechanism is { } i)
        {
            // Asks with peek: true because the choice is only displayed here. The extra arguments
            // let Decision explain a result of no ad: with a provider, interval 3 and own ads not
            // allowed it gives "none: no mediated ad loaded, own cap reached". A negative interval
            // is tested before the cap.
            lines.Add(new("Next show", Decision(i.NextSource(Placement, peek: true), i.adsProvider is not null, i.cpInterstitialInterval, i.IsCpInterstitialAllowed())));
            lines.Add(new("normalAdsCounter", i.normalAdsCounter.ToString(CultureInfo.InvariantCulture)));
            lines.Add(new("Own ads shown / max", i.cpInterstitialCounter + " / " + Max(i.cpInterstitialMaxNumber)));
            lines.Add(new("Own interval", Interval(i.cpInterstitialInterval)));
            lines.Add(new("firstNonCPFired", YesNo(i.firstNonCPFired)));
            lines.Add(new("Last placement", Text(i.lastPlacement)));
        }
        else lines.Add(new("Mechanism", "not created"));

        lines.Add(TesterLine.Head("Rewarded video"));
        if (facade?.rewardedMechanism is { } r)
        {
            lines.Add(new("Next show", Decision(r.NextSource(Placement, peek: true), r.adsProvider is not null, r.cpRewardedInterval, r.IsCpRewardedAllowed())));
            lines.Add(new("normalAdsCounter", r.normalAdsCounter.ToString(CultureInfo.InvariantCulture)));
            lines.Add(new("Own ads shown / max", r.cpRewardedCounter + " / " + Max(r.cpRewardedMaxNumber)));
            lines.Add(new("Own interval", Interval(r.cpRewardedInterval)));
            lines.Add(new("firstNonCPFired", YesNo(r.firstNonCPFired)));
            lines.Add(new("Last placement", Text(r.lastPlacement)));
        }
        else lines.Add(new("Mechanism", "not created"));
        return lines;
    }

    /// <summary>Every key of the local configuration and of the remote map, with the value in force and where it came from.</summary>
    public static List<TesterLine> Parameters()
    {
        var lines = new List<TesterLine>();
        var remote = global::Core.GetService<IFirebaseRemoteConfigService>();
        // False for a missing service as well as an unloaded one, which is what makes the
        // null-forgiving access below valid.
        var loaded = remote is { IsRemoteConfigLoaded: true };
        lines.Add(TesterLine.Head("Remote configuration: " + (remote is null ? "no service" : loaded ? "loaded" : "not loaded")));
        // A key present both locally and remotely gives one row. Ordinal order is case-sensitive,
        // so "B" sorts before "a" and keys differing only in case stay separate.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        if (Mivra.instance?.configuration is { } local) keys.UnionWith(local.Keys);
        if (loaded) keys.UnionWith(remote!.RemoteConfig.Keys);
        foreach (var key in keys)
        {
            var value = Mivra.GetParameter(key);
            // An empty string counts as not set, so an empty remote entry falls through to the
            // local check. The label is worked out apart from the value above and has to follow
            // the same precedence as GetParameter.
            var source = Mivra.GetRemoteParameter(key).Length > 0 ? "remote" : Mivra.GetLocalParameter(key).Length > 0 ? "local" : "unset";
            // Masking is decided by the key's name alone, not by what the value looks like.
            lines.Add(new(key, "[" + source + "] " + (IsSecret(key) ? Lumora.Utility.SensitiveText.Mask(value) : Text(value))));
        }
        if (keys.Count == 0) lines.Add(new("Parameters", "none"));
        return lines;
    }

    public static List<TesterLine> Events(SdkEventTimeline timeline)
    {
        var lines = new List<TesterLine> { TesterLine.Head("Last " + timeline.Capacity + " SDK events (newest first)") };
        var entries = timeline.Entries;
        // Walks backwards because the newest entry is last.
        for (var k = entries.Count - 1; k >= 0; k--)
            lines.Add(new(entries[k].Time.ToString("0.00", CultureInfo.InvariantCulture) + " s", entries[k].Name));
        if (entries.Count == 0) lines.Add(new("Events", "none yet"));
        return lines;
    }

    /// <summary>The decision in words, with the reason.</summary>
    internal static string Decision(NextAdSource source, bool hasProvider, int interval, bool ownAllowed) => source switch
    {
        NextAdSource.OwnTurn => "own (interval " + interval + " reached)",
        NextAdSource.Mediated => "mediated",
        NextAdSource.OwnFallback => "own (no mediated ad)",
        _ => "none: " + (hasProvider ? "no mediated ad loaded" : "ads not initialised") + ", "
            + (interval < 0 ? "own ads off" : !ownAllowed ? "own cap reached" : "no own ad"),
    };

    // Keys and tokens stay off screenshots of the panel; identifiers are what a tester checks.
    internal static bool IsSecret(string key) =>
        key.Contains("key", StringComparison.OrdinalIgnoreCase) || key.Contains("token", StringComparison.OrdinalIgnoreCase)
        || key.Contains("secret", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null means there was no provider to ask, which is kept distinct from a provider answering
    /// no.
    /// </summary>
    private static string Ready(bool? ready) => ready is null ? "no provider" : YesNo(ready.Value);

    private static string YesNo(bool value) => value ? "yes" : "no";

    /// <summary>
    /// Zero is a real cap and prints as "0"; only negative values mean unlimited.
    /// </summary>
    private static string Max(int max) => max < 0 ? "no cap" : max.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Three ranges: -1 gives "-1 (own ads off)", 0 leaves own ads as fallback only, and 3 gives
    /// "every 3".
    /// </summary>
    private static string Interval(int interval) => interval < 0 ? interval + " (own ads off)" : interval == 0 ? "0 (fallback only)" : "every " + interval;

    private static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Shows an empty string as a pair of quotes, so the row does not look blank. The value must
    /// not be null.
    /// </summary>
    private static string Text(string value) => value.Length == 0 ? "\"\"" : value;
}
