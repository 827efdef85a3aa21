/*
 * Turns each mediation callback into a short name with an optional argument and stores it through
 * Add, together with the thread kind and time. Tests read the results as snapshots from Heard,
 * Names and Impressions, and call Clear between steps. Callbacks can arrive on the main thread or
 * another one, so both lists are guarded by the same lock.
 */
using Platform.Mediation;
using Veyra;

namespace Platform.Tests.Mediation;

/// <summary>Hears every mediation callback with its argument, thread and real time.</summary>
public sealed class RecordingMediationCallbacks : IMediationCallbacks
{
    /// <summary>
    /// Also the lock object for both lists, so _impressions must be touched only while this is
    /// locked.
    /// </summary>
    private readonly List<(string Name, object? Argument, bool OnMain, float Time)> _heard = new();
    private readonly List<MediationImpression> _impressions = new();

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while callbacks keep
    /// arriving. Two reads in a row may differ.
    /// </summary>
    public IReadOnlyList<(string Name, object? Argument, bool OnMain, float Time)> Heard { get { lock (_heard) return _heard.ToArray(); } }

    public IReadOnlyList<string> Names => Heard.Select(h => h.Name).ToArray();

    public IReadOnlyList<MediationImpression> Impressions { get { lock (_heard) return _impressions.ToArray(); } }

    /// <summary>
    /// Empties only the callback list. Impressions keep adding up over the whole test, so their
    /// count and last entry are not affected by a clear.
    /// </summary>
    public void Clear()
    {
        lock (_heard) _heard.Clear();
    }

    private void Add(string name, object? argument = null, MediationImpression? impression = null)
    {
        var onMain = MainThread.IsMainThread;
        // One step, so a test that waits for the impression from another thread also sees its callback.
        lock (_heard)
        {
            if (impression is not null) _impressions.Add(impression);
            // Time is read only on the main thread. A callback from elsewhere gets -1, so compare
            // times only between entries with OnMain set.
            _heard.Add((name, argument, onMain, onMain ? Time.RealtimeSinceStartup : -1));
        }
    }

    /// <summary>
    /// The prefixes rv., is. and banner. let a test pick out one ad format with StartsWith.
    /// </summary>
    public void OnInitializationCompleted() => Add("init");
    /// <summary>
    /// The argument is the revenue, null when the impression has none, and the whole impression is
    /// kept in its own list.
    /// </summary>
    public void OnImpressionDataReady(MediationImpression impression) => Add("impression", impression.Revenue, impression);
    public void OnSegmentReceived(string segment) => Add("segment", segment);
    public void OnRewardedVideoAvailabilityChanged(bool available) => Add("availability", available);
    public void OnRewardedVideoOpened() => Add("rv.opened");
    public void OnRewardedVideoStarted() => Add("rv.started");
    public void OnRewardedVideoEnded() => Add("rv.ended");
    public void OnRewardedVideoRewarded(string rewardName) => Add("rv.rewarded", rewardName);
    public void OnRewardedVideoClosed() => Add("rv.closed");
    public void OnRewardedVideoShowFailed(string error) => Add("rv.showFailed", error);
    public void OnRewardedVideoClicked() => Add("rv.clicked");
    public void OnInterstitialReady() => Add("is.ready");
    public void OnInterstitialLoadFailed(string error) => Add("is.loadFailed", error);
    public void OnInterstitialOpened() => Add("is.opened");
    public void OnInterstitialShowSucceeded() => Add("is.showSucceeded");
    public void OnInterstitialClosed() => Add("is.closed");
    public void OnInterstitialClicked() => Add("is.clicked");
    public void OnInterstitialShowFailed(string error) => Add("is.showFailed", error);
    public void OnBannerLoaded() => Add("banner.loaded");
    public void OnBannerLoadFailed(string error) => Add("banner.loadFailed", error);
    public void OnBannerClicked() => Add("banner.clicked");
    public void OnBannerScreenPresented() => Add("banner.presented");
    public void OnBannerScreenDismissed() => Add("banner.dismissed");
    public void OnBannerLeftApplication() => Add("banner.left");
}
