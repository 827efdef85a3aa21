/*
 * Runs interstitials and rewarded videos through MediationSdk and turns its callbacks into the
 * provider's events. Interstitials are loaded from here: LoadInterstitial starts a request, the
 * ready or failed callback ends it, ShowAdWithLocation shows the ad, and closing it or failing to
 * show it starts the next load. Rewarded videos are only queried and shown here; their outcome is
 * settled after the close callback. The callbacks depend on fields the show methods set
 * beforehand, namely the last placement, isAdShow and wasRewarded.
 */
using Lumora;
using Platform.Mediation;
using Veyra;

namespace Tessaro.Pocket;

public partial class IronSourceProvider
{
    public void StartCachingInterstitial()
    {
        WarnUnlessAdIdGranted();
        if (!MediationSdk.IsInterstitialReady()) LoadInterstitial();
    }

    /// <summary>Not capped and loaded; when nothing is loaded a load starts.</summary>
    public bool IsInterstitialReady(string placement)
    {
        WarnUnlessAdIdGranted();
        if (!ironSourceInitialized) return false;
        var ready = MediationSdk.IsInterstitialReady();
        // A loaded ad at a capped placement gives false and starts no load, since the loaded ad
        // can still serve another placement.
        if (!MediationSdk.IsInterstitialPlacementCapped(placement) && ready) return true;
        if (!ready) LoadInterstitial();
        return false;
    }

    /// <summary>The answer <see cref="IsInterstitialReady"/> gives, without loading or warning.</summary>
    public bool PeekInterstitialReady(string placement) =>
        ironSourceInitialized && MediationSdk.IsInterstitialReady() && !MediationSdk.IsInterstitialPlacementCapped(placement);

    /// <summary>The answer <see cref="IsVideoAvailable"/> gives, without warning.</summary>
    public bool PeekVideoAvailable(string placement) =>
        ironSourceInitialized && MediationSdk.IsRewardedVideoAvailable() && !MediationSdk.IsRewardedVideoPlacementCapped(placement);

    public bool PeekBannerLoaded => ironSourceInitialized && MediationSdk.IsBannerLoaded;

    public void ShowAdWithLocation(string placement)
    {
        WarnUnlessAdIdGranted();
        // While isAdShow is set a second call does nothing; the flag is released by the closed and
        // show-failed callbacks.
        if (!ironSourceInitialized || isAdShow) return;
        if (!MediationSdk.IsInterstitialPlacementCapped(placement) && MediationSdk.IsInterstitialReady())
        {
            // Both fields are set before the SDK call because the opened callback reports this
            // placement and the closed and show-failed callbacks are ignored unless isAdShow is
            // true.
            lastInterstitialPlacement = placement;
            isAdShow = true;
            MediationSdk.ShowInterstitial(placement);
        }
        else
        {
            LoadInterstitial();
        }
    }

    /// <summary>The in-flight flag; dropped once 5 seconds passed since the request.</summary>
    public bool IsInterstitialStillCaching()
    {
        // The timeout keeps a request that never gets a callback from blocking later loads: one
        // made at 100 s still counts at 104.9 s and is dropped by the first check from 105 s on.
        if (whileCachingInterstitial && Time.RealtimeSinceStartup - lastInterstitialCacheTime >= ResetAdsCacheTime) whileCachingInterstitial = false;
        return whileCachingInterstitial;
    }

    /// <summary>
    /// Does nothing before initialization or while a request is in flight, so callers may call it
    /// freely without starting parallel loads.
    /// </summary>
    internal void LoadInterstitial()
    {
        WarnUnlessAdIdGranted();
        if (!ironSourceInitialized) return;
        if (IsInterstitialStillCaching()) return;
        Log.Info("IronSourceProvider :: LoadInterstitial");
        GetInterstitialRequestEvent?.Invoke();
        // Marked before the SDK call, so a callback that arrives during that call clears the flag
        // instead of being overwritten by it.
        whileCachingInterstitial = true;
        lastInterstitialCacheTime = Time.RealtimeSinceStartup;
        MediationSdk.LoadInterstitial();
    }

    void IMediationCallbacks.OnInterstitialReady()
    {
        // Success ends the run of failures, so the next failure starts again from the shortest
        // delay.
        retryInterstitialAttempt = 0;
        whileCachingInterstitial = false;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    void IMediationCallbacks.OnInterstitialLoadFailed(string error)
    {
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
        retryInterstitialAttempt++;
        // The wait grows by the square root of two with each failure in a row: about 1.4 s after
        // the first, 2 s after the second, 4 s after the fourth. Dividing by 2f keeps the half
        // steps that integer division would lose.
        AfterRealSeconds(MathF.Pow(2f, retryInterstitialAttempt / 2f), LoadInterstitial);
    }

    void IMediationCallbacks.OnInterstitialOpened() => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);

    void IMediationCallbacks.OnInterstitialClicked()
    {
        Log.Info("IronSourceProvider :: OnInterstitialAdClicked");
        InterstitialClickedEvent?.Invoke();
    }

    void IMediationCallbacks.OnInterstitialClosed()
    {
        Log.Info("IronSourceProvider :: OnInterstitialAdClosed");
        if (!isAdShow) return;
        // Released before the event, so a handler that shows another ad is not turned away by the
        // isAdShow check.
        isAdShow = false;
        EndOfAdEvent?.Invoke();
        LoadInterstitial();
    }

    void IMediationCallbacks.OnInterstitialShowFailed(string error)
    {
        // Ignored when no show is pending, so one show ends in either AdFailEvent or EndOfAdEvent,
        // not both.
        if (!isAdShow) return;
        isAdShow = false;
        AdFailEvent?.Invoke();
        LoadInterstitial();
    }

    void IMediationCallbacks.OnInterstitialShowSucceeded() => Log.Info("IronSourceProvider :: OnInterstitialAdShowSucceeded");

    public bool IsVideoAvailable(string placement)
    {
        WarnUnlessAdIdGranted();
        return ironSourceInitialized && MediationSdk.IsRewardedVideoAvailable() && !MediationSdk.IsRewardedVideoPlacementCapped(placement);
    }

    public void ShowVideo(string placement)
    {
        WarnUnlessAdIdGranted();
        if (!ironSourceInitialized) return;
        Log.Info("IronSourceProvider :: ShowVideoForCoin :: " + placement);
        // Stored before the availability check because the failure branch reports this placement
        // as well.
        lastRewardedPlacement = placement;
        if (IsVideoAvailable(placement))
        {
            isVideoShowed = true;
            GetVideoRequestEvent?.Invoke();
            // Cleared for each show, otherwise the reward of an earlier video would make a
            // cancelled one count as a success.
            wasRewarded = false;
            // Counted before the outcome is known; OnRewardedVideoShowFailed takes the one back.
            AddToSetting(ShowedVideoKey, 1);
            MediationSdk.ShowRewardedVideo(placement);
            Log.Info("IronSourceProvider :: showRewardedVideo OK");
        }
        else
        {
            Log.Info("IronSourceProvider :: showRewardedVideo FAIL");
            AtEndOfFrame(() => VideoFailEvent?.Invoke(lastRewardedPlacement));
        }
    }

    void IMediationCallbacks.OnRewardedVideoAvailabilityChanged(bool available)
    {
        Log.Info("IronSourceProvider :: VideoAvailabilityChangedEvent :: " + (available ? "True" : "False"));
        if (available) VideoCachedSuccessfulEvent?.Invoke();
        else VideoCachedFailEvent?.Invoke();
    }

    void IMediationCallbacks.OnRewardedVideoOpened()
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdOpenedEvent");
        VideoDisplayEvent?.Invoke(lastRewardedPlacement);
    }

    void IMediationCallbacks.OnRewardedVideoRewarded(string rewardName)
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdRewardedEvent :: " + rewardName);
        // Only notes the reward; VideoSuccessEvent waits for the delayed check in
        // OnRewardedVideoClosed.
        wasRewarded = true;
    }

    // A reward may arrive shortly after the close: the outcome is decided a second later.
    void IMediationCallbacks.OnRewardedVideoClosed()
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdClosedEvent");
        isVideoShowed = false;
        AfterRealSeconds(1f, () =>
        {
            if (wasRewarded)
            {
                VideoSuccessEvent?.Invoke();
            }
            else
            {
                AddToSetting(CanceledVideoKey, 1);
                VideoCanceledEvent?.Invoke();
            }
        });
    }

    void IMediationCallbacks.OnRewardedVideoShowFailed(string error)
    {
        Log.Info("IronSourceProvider :: VideoFailEvent");
        isVideoShowed = false;
        AtEndOfFrame(() => VideoFailEvent?.Invoke(lastRewardedPlacement));
        // Undoes the increment made in ShowVideo, so a video that failed to show leaves the count
        // unchanged.
        AddToSetting(ShowedVideoKey, -1);
    }

    void IMediationCallbacks.OnRewardedVideoStarted() => Log.Info("IronSourceProvider :: VideoStartEvent");

    void IMediationCallbacks.OnRewardedVideoEnded() => Log.Info("IronSourceProvider :: VideoEndEvent");

    void IMediationCallbacks.OnRewardedVideoClicked()
    {
    }
}
