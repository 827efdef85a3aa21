/*
 * Stands in for the ads provider and the own-ad source, so that tests control readiness and see
 * each command the mechanisms give. Commands are only written to lists; no event follows from
 * them, and a test plays the ad's part by calling the Raise methods. FakeOwnSource creates the own
 * ads and gives them its one log, which keeps the order of calls across different ads.
 */
using Lumora.CrossPromo;
using Tessaro.Pocket;

namespace Sdk.Tests.Mechanisms;

/// <summary>An ads provider whose readiness the test sets; it records the calls and lets the test raise its events.</summary>
internal sealed class ScriptedProvider : IAdsProvider
{
    /// <summary>
    /// Commands are kept in call order. The readiness queries are not recorded, so a test can
    /// compare the whole list however often a mechanism polls.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool InterstitialReady;
    public bool VideoAvailable;
    public bool VideoShowed;

#pragma warning disable CS0067 // The mechanisms subscribe to every event; the tests raise only some.
    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;
#pragma warning restore CS0067

    /// <summary>
    /// Counts the handlers of one interstitial and one video event; zero means that neither was
    /// subscribed to. An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public int Subscribers => (EndOfAdEvent?.GetInvocationList().Length ?? 0) + (VideoSuccessEvent?.GetInvocationList().Length ?? 0);

    public void RaiseEndOfAd() => EndOfAdEvent?.Invoke();
    public void RaiseAdFail() => AdFailEvent?.Invoke();
    public void RaiseInterstitialDisplay(string placement) => InterstitialDisplayEvent?.Invoke(placement);
    public void RaiseBannerShow() => BannerShowEvent?.Invoke();

    public void Initialize(bool autoInterstitialCaching) => Calls.Add("Initialize");
    /// <summary>
    /// The value itself is not recorded, only that the call was made.
    /// </summary>
    public void SetConsent(bool hasConsent) => Calls.Add("SetConsent");
    public void StartCachingInterstitial() => Calls.Add("StartCachingInterstitial");
    /// <summary>
    /// The placement is ignored: one flag answers for all placements.
    /// </summary>
    public bool IsInterstitialReady(string placement) => InterstitialReady;
    public void ShowAdWithLocation(string placement) => Calls.Add("ShowAdWithLocation " + placement);
    public bool IsVideoAvailable(string placement) => VideoAvailable;
    public bool IsVideoShowed() => VideoShowed;
    public void ShowVideo(string placement) => Calls.Add("ShowVideo " + placement);
    public void ShowBanner() => Calls.Add("ShowBanner");
    public void HideBanner() => Calls.Add("HideBanner");
}

/// <summary>An own ad that records its calls; the test raises its callbacks.</summary>
internal class FakeOwnAd : IAd
{
    private readonly List<string> _log;

    public FakeOwnAd(string name, List<string> log)
    {
        Name = name;
        _log = log;
    }

    public string Name { get; }
    public bool Destroyed { get; private set; }

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    /// <summary>
    /// Lets a test find a handler left behind on an ad that has been hidden.
    /// </summary>
    public int ShownHandlers => Shown?.GetInvocationList().Length ?? 0;

    public void RaiseShown() => Shown?.Invoke();
    public void RaiseHidden() => Hidden?.Invoke();
    public void RaiseShowFailed() => ShowFailed?.Invoke();
    public void RaiseClicked() => Clicked?.Invoke();

    /// <summary>
    /// Shown is not raised here, so the test decides whether the showing succeeds, fails or stays
    /// open.
    /// </summary>
    public void Show() => _log.Add("Show " + Name);
    public void Click() => _log.Add("Click " + Name);
    public void Hide() => _log.Add("Hide " + Name);
    /// <summary>
    /// Nothing guards against a second call, so a double release shows up as two log entries.
    /// </summary>
    public void Destroy() { Destroyed = true; _log.Add("Destroy " + Name); }
    public void Impress() => _log.Add("Impress " + Name);
}

internal sealed class FakeRewardedAd : FakeOwnAd, IRewardedAd
{
    public FakeRewardedAd(string name, List<string> log) : base(name, log) { }
    public bool GrantReward { get; set; }
}

/// <summary>Own ads on demand: each request hands out a fresh ad while <see cref="Available"/> holds.</summary>
internal sealed class FakeOwnSource : IOwnAdSource
{
    public readonly List<string> Log = new();
    public readonly List<FakeOwnAd> Handed = new();
    /// <summary>
    /// Holds the requests that got no ad too, because GetAd records the unit before it looks at
    /// Available.
    /// </summary>
    public readonly List<AdUnit> Requests = new();
    public bool Available = true;
    public bool WrongKindForRewarded;

    public IAd? GetAd(AdUnit unit)
    {
        Requests.Add(unit);
        if (!Available) return null;
        // The number runs over all units: a banner followed by an interstitial gives Banner#1 and
        // Interstitial#2.
        var name = unit + "#" + (Handed.Count + 1);
        // With WrongKindForRewarded set, a rewarded request gets an ad that does not implement
        // IRewardedAd.
        FakeOwnAd ad = unit == AdUnit.Rewarded && !WrongKindForRewarded ? new FakeRewardedAd(name, Log) : new FakeOwnAd(name, Log);
        Handed.Add(ad);
        return ad;
    }

    public bool IsAdReady(AdUnit unit) => Available;

    /// <summary>
    /// Throws when no ad has been handed out yet.
    /// </summary>
    public FakeOwnAd Last => Handed[^1];
}
