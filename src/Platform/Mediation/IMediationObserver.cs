namespace Platform.Mediation;

/// <summary>
/// Watches what the mediation stand-in decided, without reading its call log: the loads asked for, which of them
/// filled, and the paid impressions. Main thread only, called as the decision is made.
/// </summary>
public interface IMediationObserver
{
    /// <summary>A load of <paramref name="adUnit"/> ("interstitial", "rewarded_video", "banner") started.</summary>
    void LoadStarted(string adUnit);

    void LoadEnded(string adUnit, bool filled);

    void ImpressionMade(MediationImpression impression);
}
