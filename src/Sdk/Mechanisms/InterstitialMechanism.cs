/*
 * Decides which source serves each interstitial request and reports the outcome through shared
 * events. ShowInterstitial asks NextSource, which tries an own ad whose turn has come, then the
 * mediated provider, then an own ad as fallback; if none can serve, a failure is raised at the end
 * of the frame. GetConfiguration, called through the remote configuration hook that Initialize
 * wires, sets the interval and cap behind that choice. An own ad is loaded on demand, held in one
 * field, and destroyed after it closes or fails, so the next request loads a new one.
 */
using System.Collections;
using System.Globalization;
using Lumora.CrossPromo;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// Chooses, per interstitial the game asks for, between the mediated interstitial and an own one, by a
/// count-based interval and a cap, and merges both sources' callbacks into one set of events.
/// </summary>
public class InterstitialMechanism : Behaviour
{
    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    /// <summary>
    /// Mediated shows since the last own ad; both own branches of ShowInterstitial set it back to
    /// 0.
    /// </summary>
    internal int normalAdsCounter;
    /// <summary>
    /// Above 0, an own ad's turn comes after that many requests less one; 0 leaves own ads as
    /// fallback only; below 0 keeps them out altogether.
    /// </summary>
    internal int cpInterstitialInterval;
    internal IAd? cpInterstitial;
    internal int cpInterstitialCounter;
    /// <summary>
    /// A negative cap means no limit, and 0 allows no own ad.
    /// </summary>
    internal int cpInterstitialMaxNumber = -1;
    internal string lastPlacement = "";
    internal bool showBannerAgain;
    /// <summary>
    /// Raised when the configuration allows an own ad first or when an own ad takes its interval
    /// turn. IsInterstitialReady leaves own ads out of its answer until then.
    /// </summary>
    internal bool firstNonCPFired;
    internal IAdsProvider? adsProvider;

    private RemoteConfigHook? _remote;
    private bool _initialized;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _remote = new RemoteConfigHook(GetConfiguration);
        _remote.Wire();
        global::Core.WillDeinitialize += DeinitializeCrossPromo;
    }

    public IAdsProvider AdsProvider
    {
        set
        {
            // The first provider stays: null and later assignments are ignored, so the handlers
            // below are attached only once.
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.EndOfAdEvent += OnInterstitialClose;
            value.InterstitialClickedEvent += OnInterstitialClick;
            value.InterstitialDisplayEvent += OnInterstitialDisplay;
            value.AdFailEvent += OnInterstitialFail;
        }
    }

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider is not null && adsProvider.IsInterstitialReady(placement)) return true;
        if (!firstNonCPFired) return false;
        // This check can itself load an own ad, so asking for readiness is not free of side
        // effects.
        return IsCpInterstitialReady();
    }

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? "";
        switch (NextSource(lastPlacement, peek: false))
        {
            case NextAdSource.OwnTurn:
                normalAdsCounter = 0;
                firstNonCPFired = true;
                // Counted before Show, so an own ad that then fails to show still uses up one of
                // the cap.
                cpInterstitialCounter++;
                // NextSource returns an own source with peek off only after the field was found
                // filled, so it cannot be null here.
                cpInterstitial!.Show();
                return;
            case NextAdSource.Mediated:
                normalAdsCounter++;
                adsProvider!.ShowAdWithLocation(lastPlacement);
                return;
            case NextAdSource.OwnFallback:
                normalAdsCounter = 0;
                cpInterstitialCounter++;
                cpInterstitial!.Show();
                return;
            default:
                // The failure waits for the end of the frame, so it reaches listeners after this
                // call has returned.
                StartRoutine(WaitBeforeFail());
                return;
        }
    }

    /// <summary>
    /// The source the show path takes for <paramref name="placement"/>. The show path asks with
    /// <paramref name="peek"/> off (an own ad is loaded when its turn needs one); an inspector asks with it on,
    /// which loads and warns nothing.
    /// </summary>
    internal NextAdSource NextSource(string placement, bool peek)
    {
        // The +1 counts the request being decided. With an interval of 3, the counter goes 0, 1, 2
        // over two mediated shows; the third request gives 2 + 1 >= 3 and takes the own ad. If
        // none is ready, the mediated source is tried next.
        if (cpInterstitialInterval > 0 && normalAdsCounter + 1 >= cpInterstitialInterval
            && CpReady(peek) && IsCpInterstitialAllowed())
            return NextAdSource.OwnTurn;
        if (adsProvider is not null && (peek ? adsProvider.PeekInterstitialReady(placement) : adsProvider.IsInterstitialReady(placement)))
            return NextAdSource.Mediated;
        if (cpInterstitialInterval >= 0 && CpReady(peek) && IsCpInterstitialAllowed())
            return NextAdSource.OwnFallback;
        return NextAdSource.None;
    }

    /// <summary>
    /// With peek on, an ad already held counts as ready, and otherwise the ad store is only asked;
    /// with it off, a missing ad is loaded.
    /// </summary>
    private bool CpReady(bool peek) =>
        peek ? cpInterstitial is not null || (cpInterstitialInterval >= 0 && OwnAds.IsAdReady(AdUnit.Interstitial)) : IsCpInterstitialReady();

    private bool IsCpInterstitialReady()
    {
        if (cpInterstitial is null) LoadCpInterstitial();
        return cpInterstitial is not null;
    }

    /// <summary>
    /// With a cap of 2, own shows pass at counts 0 and 1 and are refused at 2.
    /// </summary>
    internal bool IsCpInterstitialAllowed() => cpInterstitialMaxNumber < 0 || cpInterstitialCounter < cpInterstitialMaxNumber;

    /// <summary>
    /// Callers check that no ad is held, since loading would overwrite the field. When no ad is
    /// available the field stays null and the next readiness check tries again.
    /// </summary>
    private void LoadCpInterstitial()
    {
        if (cpInterstitialInterval < 0) return;
        cpInterstitial = OwnAds.GetAd(AdUnit.Interstitial);
        if (cpInterstitial is null) return;
        cpInterstitial.Clicked += OnInterstitialClick;
        cpInterstitial.Shown += OnInterstitialDisplay;
        cpInterstitial.Hidden += OnInterstitialCpClose;
        cpInterstitial.ShowFailed += OnInterstitialCpFail;
    }

    private void DestroyCpInterstitial()
    {
        var ad = cpInterstitial;
        if (ad is null) return;
        ad.Clicked -= OnInterstitialClick;
        ad.Shown -= OnInterstitialDisplay;
        ad.Hidden -= OnInterstitialCpClose;
        ad.ShowFailed -= OnInterstitialCpFail;
        // Handlers come off and the field is cleared before Destroy, so events raised during
        // destruction no longer arrive here, and a repeated call does nothing.
        cpInterstitial = null;
        ad.Destroy();
    }

    internal void GetConfiguration(Dictionary<string, string> _)
    {
        var pacing = OwnAdPacing.Read("CpInterstitialPossibleFirst", "KestrelInterstitialInterval", "KestrelInterstitialMaxNumber");
        // Applied before the interval, because the preload below depends on this flag. Values the
        // pacing leaves null keep their former setting.
        if (pacing.PossibleFirst) firstNonCPFired = true;
        if (pacing.Interval is { } interval)
        {
            cpInterstitialInterval = interval;
            if (interval > 0 && cpInterstitial is null && firstNonCPFired) LoadCpInterstitial();
        }
        if (pacing.MaxNumber is { } max) cpInterstitialMaxNumber = max;
    }

    private void OnInterstitialDisplay(string placement) => InterstitialDisplayEvent?.Invoke(placement);

    /// <summary>
    /// Own ads report no placement, so the last requested one is passed on. This handler also hides
    /// a visible banner and notes that it must return.
    /// </summary>
    private void OnInterstitialDisplay()
    {
        if (global::BannerMechanism.BannerOnScreen)
        {
            AdHooks.HideBanner();
            showBannerAgain = true;
        }
        InterstitialDisplayEvent?.Invoke(lastPlacement);
    }

    private void OnInterstitialClose()
    {
        if (showBannerAgain)
        {
            // Cleared before the banner is shown, so one hide leads to only one show.
            showBannerAgain = false;
            AdHooks.ShowBanner();
        }
        InterstitialCloseEvent?.Invoke();
    }

    private void OnInterstitialClick() => InterstitialClickEvent?.Invoke();

    private void OnInterstitialFail() => InterstitialFailEvent?.Invoke();

    private void OnInterstitialCpClose() => StartRoutine(WaitBeforeInterstitialCpClose());

    private void OnInterstitialCpFail() => StartRoutine(WaitBeforeInterstitialCpFail());

    private IEnumerator WaitBeforeInterstitialCpClose()
    {
        yield return WaitEndOfFrame.Instance;
        // Destroyed before the close event, so a listener that asks for the next interstitial at
        // once does not get the used ad.
        DestroyCpInterstitial();
        if (showBannerAgain)
        {
            showBannerAgain = false;
            AdHooks.ShowBanner();
        }
        InterstitialCloseEvent?.Invoke();
    }

    private IEnumerator WaitBeforeInterstitialCpFail()
    {
        yield return WaitEndOfFrame.Instance;
        DestroyCpInterstitial();
        InterstitialFailEvent?.Invoke();
    }

    private IEnumerator WaitBeforeFail()
    {
        yield return WaitEndOfFrame.Instance;
        InterstitialFailEvent?.Invoke();
    }

    private void DeinitializeCrossPromo() => DestroyCpInterstitial();

    protected override void OnDestroy()
    {
        _remote?.Unwire();
        // Core's static event would otherwise keep a reference to this destroyed object.
        global::Core.WillDeinitialize -= DeinitializeCrossPromo;
    }
}
