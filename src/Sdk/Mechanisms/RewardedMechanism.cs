/*
 * Serves rewarded videos from two sources, the mediated provider and an own ad, behind one set of
 * events. A show request runs ShowRewarded, then NextSource, which weighs the interval, the cap
 * and what is loaded; the chosen source's callbacks come back through the On... methods. The own
 * ad lives in cpRewarded: LoadCpRewarded attaches the handlers, DestroyCpRewarded detaches them,
 * and each finished show goes through both. Initialize must run for the pacing parameters to
 * arrive, and AdsProvider must be set before the mediated source can be chosen.
 */
using System.Collections;
using System.Globalization;
using Lumora.CrossPromo;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// Chooses, per rewarded video the game asks for, between the mediated video and an own rewarded ad, decides
/// an own ad's reward, and merges both sources' callbacks into one set of events. An own ad that closed or
/// failed is replaced at once.
/// </summary>
public class RewardedMechanism : Behaviour
{
    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    /// <summary>
    /// Counts mediated shows since the last own ad; any own show, by turn or as fallback, sets it
    /// back to 0.
    /// </summary>
    internal int normalAdsCounter;
    /// <summary>
    /// Above 0, an own ad is due at every show of that number; 0 leaves own ads as fallback only;
    /// below 0 switches them off.
    /// </summary>
    internal int cpRewardedInterval;
    internal IRewardedAd? cpRewarded;
    internal int cpRewardedCounter;
    /// <summary>
    /// A negative cap means no limit. With 2, the own shows at counter 0 and 1 pass and the third
    /// is refused; 0 refuses every one.
    /// </summary>
    internal int cpRewardedMaxNumber = -1;
    internal string lastPlacement = "";
    /// <summary>
    /// Until this is true, IsRewardedReady does not count an own ad and GetConfiguration does not
    /// load one early. A mediated show or the PossibleFirst parameter sets it.
    /// </summary>
    internal bool firstNonCPFired;
    internal IAdsProvider? adsProvider;

    private RemoteConfigHook? _remote;
    private bool _initialized;

    /// <summary>
    /// The On... methods serve as the handlers for both sources as well as the raisers, so an
    /// override sees mediated and own ads alike.
    /// </summary>
    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();

    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);

    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();

    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);

    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();

    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    public void Initialize()
    {
        // A second run would leave the first hook wired with no reference to unwire it, and would
        // subscribe to WillDeinitialize twice.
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
            // Only the first non-null provider is taken. Accepting another would leave the old one
            // subscribed and deliver events from both.
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
            value.VideoDisplayEvent += OnVideoDisplayEvent;
            value.VideoSuccessEvent += OnVideoSuccessEvent;
            value.VideoFailEvent += OnVideoFailEvent;
            value.VideoCanceledEvent += OnVideoCanceledEvent;
            value.VideoClickEvent += OnVideoClickEvent;
        }
    }

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement ?? "";
        // With peek off, an own result is returned only after cpRewarded was found or loaded,
        // which is what the null-forgiving Show call relies on.
        switch (NextSource(lastPlacement, peek: false))
        {
            case NextAdSource.OwnTurn:
            case NextAdSource.OwnFallback:
                normalAdsCounter = 0;
                cpRewardedCounter++;
                cpRewarded!.Show();
                return;
            case NextAdSource.Mediated:
                firstNonCPFired = true;
                normalAdsCounter++;
                adsProvider!.ShowVideo(lastPlacement);
                return;
            default:
                // Nothing to show still ends in a fail event, raised at the end of the frame,
                // after this call has returned to its caller.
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
        // The +1 counts the show being asked for. With interval 3, counters 0 and 1 go on to the
        // mediated check, and counter 2 gives 3 >= 3, an own turn. If no own ad is ready or the
        // cap is reached, the mediated video gets the turn.
        if (cpRewardedInterval > 0 && normalAdsCounter + 1 >= cpRewardedInterval
            && CpReady(peek) && IsCpRewardedAllowed())
            return NextAdSource.OwnTurn;
        if (adsProvider is not null && (peek ? adsProvider.PeekVideoAvailable(placement) : adsProvider.IsVideoAvailable(placement)))
            return NextAdSource.Mediated;
        // Reached when there is no mediated video, so the count does not matter here, and interval
        // 0 is enough.
        if (cpRewardedInterval >= 0 && CpReady(peek) && IsCpRewardedAllowed())
            return NextAdSource.OwnFallback;
        return NextAdSource.None;
    }

    /// <summary>
    /// Peeking accepts an ad already held or one that OwnAds reports ready, and leaves cpRewarded
    /// untouched; otherwise a missing ad is loaded.
    /// </summary>
    private bool CpReady(bool peek) =>
        peek ? cpRewarded is not null || (cpRewardedInterval >= 0 && OwnAds.IsAdReady(AdUnit.Rewarded)) : IsCpRewardedReady(load: true);

    public bool IsRewardedReady(string placement, bool withCP)
    {
        if (adsProvider is not null && adsProvider.IsVideoAvailable(placement)) return true;
        if (!firstNonCPFired) return false;
        return IsCpRewardedReady(withCP);
    }

    public bool IsRewardedShowed() => adsProvider is not null && adsProvider.IsVideoShowed();

    private bool IsCpRewardedReady(bool load)
    {
        if (cpRewarded is null && load) LoadCpRewarded();
        return cpRewarded is not null;
    }

    internal bool IsCpRewardedAllowed() => cpRewardedMaxNumber < 0 || cpRewardedCounter < cpRewardedMaxNumber;

    /// <summary>
    /// Callers make sure cpRewarded is null first; overwriting a held ad would leave its handlers
    /// attached and the ad undestroyed.
    /// </summary>
    private void LoadCpRewarded()
    {
        if (cpRewardedInterval < 0) return;
        // Only a rewarded own ad can decide a reward; any other kind counts as none.
        cpRewarded = OwnAds.GetAd(AdUnit.Rewarded) as IRewardedAd;
        if (cpRewarded is null) return;
        cpRewarded.Clicked += OnVideoClickEvent;
        cpRewarded.Shown += OnCpRewardedShown;
        cpRewarded.Hidden += OnCpRewardedHidden;
        cpRewarded.ShowFailed += OnCpRewardedFail;
    }

    private void DestroyCpRewarded()
    {
        var ad = cpRewarded;
        if (ad is null) return;
        ad.Clicked -= OnVideoClickEvent;
        ad.Shown -= OnCpRewardedShown;
        ad.Hidden -= OnCpRewardedHidden;
        ad.ShowFailed -= OnCpRewardedFail;
        // Handlers are off and the field is empty before Destroy runs, so nothing the ad raises
        // while being destroyed can reach this mechanism.
        cpRewarded = null;
        ad.Destroy();
    }

    /// <summary>
    /// The dictionary is ignored, since the values are read through Mivra.GetParameter, which also
    /// covers the local configuration. Interval is stored before the load because LoadCpRewarded
    /// refuses a negative one.
    /// </summary>
    internal void GetConfiguration(Dictionary<string, string> _)
    {
        var pacing = OwnAdPacing.Read("CpRewardedPossibleFirst", "KestrelRewardedInterval", "KestrelRewardedMaxNumber");
        if (pacing.PossibleFirst) firstNonCPFired = true;
        if (pacing.Interval is { } interval)
        {
            cpRewardedInterval = interval;
            if (interval > 0 && cpRewarded is null && firstNonCPFired) LoadCpRewarded();
        }
        if (pacing.MaxNumber is { } max) cpRewardedMaxNumber = max;
    }

    private void OnCpRewardedShown() => OnVideoDisplayEvent(lastPlacement);

    private void OnCpRewardedHidden() => StartRoutine(WaitBeforeCpRewardedHidden());

    private void OnCpRewardedFail() => StartRoutine(WaitBeforeCpRewardedFail());

    private IEnumerator WaitBeforeCpRewardedHidden()
    {
        yield return WaitEndOfFrame.Instance;
        // The reward must be read before the ad is destroyed. If the ad has gone during the wait,
        // the pattern does not match and the show counts as cancelled.
        if (cpRewarded is { GrantReward: true }) OnVideoSuccessEvent();
        else OnVideoCanceledEvent();
        DestroyCpRewarded();
        LoadCpRewarded();
    }

    private IEnumerator WaitBeforeCpRewardedFail()
    {
        yield return WaitEndOfFrame.Instance;
        OnVideoFailEvent(lastPlacement);
        DestroyCpRewarded();
        LoadCpRewarded();
    }

    private IEnumerator WaitBeforeFail()
    {
        yield return WaitEndOfFrame.Instance;
        OnVideoFailEvent(lastPlacement);
    }

    private void DeinitializeCrossPromo() => DestroyCpRewarded();

    protected override void OnDestroy()
    {
        // Both subscriptions are on objects that outlive this component, and would go on calling
        // it after its destruction.
        _remote?.Unwire();
        global::Core.WillDeinitialize -= DeinitializeCrossPromo;
    }
}
