namespace Platform.Mediation;

/// <summary>
/// Watches what the mediation stand-in decided, without reading its call log: the loads asked for, which of them
/// filled, and the paid impressions. Called as each decision is made, before the callbacks that report it.
/// </summary>
[CallbackThread(CallbackThread.Main)]
public interface IMediationObserver
{
    /// <summary>
    /// A load of <paramref name="adUnit"/> ("interstitial", "rewarded_video", "banner") started: inside the call
    /// that asked for it (or the stand-in's own reload), on that caller's thread.
    /// </summary>
    [CallbackThread(CallbackThread.Any)]
    void LoadStarted(string adUnit);

    void LoadEnded(string adUnit, bool filled);

    void ImpressionMade(MediationImpression impression);
}
