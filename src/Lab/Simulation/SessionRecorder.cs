using Platform.Mediation;
using Tessaro.Pocket;

namespace Lab.Simulation;

/// <summary>
/// Counts what the code did in one session: the facade's events, the source each show went to (as the
/// mechanisms decided it), the mediation stand-in's loads, fills and impressions, and the own ads' displays.
/// Every count is made on the main thread, in frame order.
/// </summary>
internal sealed class SessionRecorder : IMediationObserver
{
    /// <summary>A full-screen show the game asked for and the mechanisms' decision about it.</summary>
    private sealed record PendingShow(string AdType, NextAdSource Source);

    private readonly Func<double> _now;
    private readonly Counts _interstitial = new();
    private readonly Counts _rewarded = new();
    private readonly Counts _banner = new();
    private readonly List<Impression> _impressions = [];
    private readonly List<double> _fullScreenStarts = [];
    private PendingShow? _pending;

    public SessionRecorder(Func<double> now) => _now = now;

    /// <summary>Raised as a full-screen ad ends, whichever way.</summary>
    public event Action? FullScreenEnded;

    public int RewardedOffers { get; set; }
    public int RewardedAccepted { get; set; }
    public int RewardsGranted { get; private set; }
    public int RewardedClosedEarly { get; private set; }

    /// <summary>The mechanisms' decision for each full-screen show, in the order the game asked (for comparisons).</summary>
    public List<NextAdSource> Decisions { get; } = [];

    /// <summary>How each full-screen show came out: the source it was displayed from, or "Failed".</summary>
    public List<string> Outcomes { get; } = [];

    /// <summary>A full-screen ad was asked for and has not ended yet (closed, failed, rewarded or canceled).</summary>
    public bool FullScreenBusy => _pending is not null;

    public void Subscribe()
    {
        Mivra.InterstitialDisplayEvent += () => Displayed(AdTypes.Interstitial);
        Mivra.InterstitialClickEvent += () => Clicked(AdTypes.Interstitial);
        Mivra.InterstitialCloseEvent += Ended;
        Mivra.InterstitialFailEvent += ShowFailed;
        Mivra.VideoDisplayEvent += () => Displayed(AdTypes.Rewarded);
        Mivra.VideoClickEvent += () => Clicked(AdTypes.Rewarded);
        Mivra.VideoSuccessEvent += () =>
        {
            RewardsGranted++;
            Ended();
        };
        Mivra.VideoCancelEvent += () =>
        {
            RewardedClosedEarly++;
            Ended();
        };
        Mivra.VideoFailEvent += ShowFailed;
        // Raised for both banners (the mediated one's paid impression comes from the stand-in itself, only when a
        // banner loads; showing a loaded one again is a display, not an impression).
        Mivra.BannerDisplayEvent += () =>
        {
            if (global::BannerMechanism.Instance is { kestrelOnScreen: true }) OwnBannerShown();
            else _banner.MediatedShown++;
        };
        MediationSdk.Observer = this;
    }

    /// <summary>The game asks for a full-screen ad; <paramref name="source"/> is what the mechanism is about to decide.</summary>
    public void Asked(string adType, NextAdSource source, bool capHit)
    {
        var counts = Of(adType);
        counts.Requests++;
        if (capHit) counts.CapHits++;
        if (source == NextAdSource.OwnTurn) counts.OwnTurns++;
        if (source == NextAdSource.OwnFallback) counts.OwnFallbacks++;
        Decisions.Add(source);
        _pending = new PendingShow(adType, source);
    }

    /// <summary>The game asked, but the facade refused before any mechanism decided (ads switched off).</summary>
    public void AskedWithAdsOff(string adType) => Of(adType).Requests++;

    public void BannerAsked() => _banner.Requests++;

    private void OwnBannerShown()
    {
        _banner.OwnShown++;
        _impressions.Add(new Impression(_now(), AdTypes.Banner, Sources.Own, 0));
    }

    public void BannerClicks(int own) => _banner.OwnClicks += own;

    private void Displayed(string adType)
    {
        var counts = Of(adType);
        _fullScreenStarts.Add(_now());
        if (_pending is not { } show || show.AdType != adType) return;
        Outcomes.Add(show.Source.ToString());
        if (show.Source == NextAdSource.Mediated)
        {
            counts.MediatedShown++;
            return;
        }
        counts.OwnShown++;
        _impressions.Add(new Impression(_now(), adType, show.Source.ToString(), 0));
    }

    private void Clicked(string adType)
    {
        var counts = Of(adType);
        if (_pending is { Source: NextAdSource.Mediated }) counts.MediatedClicks++;
        else counts.OwnClicks++;
    }

    private void Ended()
    {
        _pending = null;
        FullScreenEnded?.Invoke();
    }

    public const string FailedOutcome = "Failed";

    private void ShowFailed()
    {
        if (_pending is { } show)
        {
            Of(show.AdType).ShowFailures++;
            Outcomes.Add(FailedOutcome);
        }
        Ended();
    }

    void IMediationObserver.LoadStarted(string adUnit) => OfUnit(adUnit).Loads++;

    void IMediationObserver.LoadEnded(string adUnit, bool filled)
    {
        if (filled) OfUnit(adUnit).LoadsFilled++;
    }

    void IMediationObserver.ImpressionMade(MediationImpression impression)
    {
        var revenue = impression.Revenue ?? 0;
        var adType = impression.AdUnit switch
        {
            MediationSdkSettings.InterstitialUnit => AdTypes.Interstitial,
            MediationSdkSettings.RewardedUnit => AdTypes.Rewarded,
            _ => AdTypes.Banner,
        };
        _impressions.Add(new Impression(_now(), adType, Sources.Mediated, revenue));
    }

    public AdTypeCounts Interstitial => _interstitial.ToResult();
    public AdTypeCounts Rewarded => _rewarded.ToResult();
    public AdTypeCounts Banner => _banner.ToResult();
    public IReadOnlyList<Impression> Impressions => _impressions;
    public IReadOnlyList<double> FullScreenStarts => _fullScreenStarts;

    private Counts Of(string adType) => adType switch
    {
        AdTypes.Interstitial => _interstitial,
        AdTypes.Rewarded => _rewarded,
        _ => _banner,
    };

    private Counts OfUnit(string adUnit) => adUnit switch
    {
        MediationSdkSettings.InterstitialUnit => _interstitial,
        MediationSdkSettings.RewardedUnit => _rewarded,
        _ => _banner,
    };

    private sealed class Counts
    {
        public int Requests, MediatedShown, OwnShown, ShowFailures, Loads, LoadsFilled, MediatedClicks, OwnClicks, OwnTurns, OwnFallbacks, CapHits;

        public AdTypeCounts ToResult() => new()
        {
            Requests = Requests,
            MediatedShown = MediatedShown,
            OwnShown = OwnShown,
            ShowFailures = ShowFailures,
            Loads = Loads,
            LoadsFilled = LoadsFilled,
            MediatedClicks = MediatedClicks,
            OwnClicks = OwnClicks,
            OwnTurns = OwnTurns,
            OwnFallbacks = OwnFallbacks,
            CapHits = CapHits,
        };
    }
}

/// <summary>The ad-type names of <see cref="Impression.AdType"/>: the SDK's own names.</summary>
public static class AdTypes
{
    public const string Interstitial = nameof(AdType.interstitial);
    public const string Rewarded = nameof(AdType.rewarded);
    public const string Banner = nameof(AdType.banner);
}

/// <summary>
/// The source names of <see cref="Impression.Source"/>: full-screen own ads carry the mechanism's reason
/// (<see cref="NextAdSource.OwnTurn"/> or <see cref="NextAdSource.OwnFallback"/>), banners only "Own".
/// </summary>
public static class Sources
{
    public const string Mediated = nameof(NextAdSource.Mediated);
    public const string Own = "Own";
    public const string OwnTurn = nameof(NextAdSource.OwnTurn);
    public const string OwnFallback = nameof(NextAdSource.OwnFallback);
}
