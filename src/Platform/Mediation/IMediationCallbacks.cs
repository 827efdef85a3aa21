namespace Platform.Mediation;

/// <summary>
/// Everything the mediation SDK reports. Callbacks run on the main thread in a frame after the call or the
/// event that caused them, except <see cref="OnImpressionDataReady"/>, which runs on the platform's callback thread
/// (impressions in the order they were made) unless <see cref="MediationSdkSettings.ImpressionsOnMainThread"/> is set.
/// </summary>
[CallbackThread(CallbackThread.Main)]
public interface IMediationCallbacks
{
    void OnInitializationCompleted();
    [CallbackThread(CallbackThread.Platform | CallbackThread.Main)]
    void OnImpressionDataReady(MediationImpression impression);
    void OnSegmentReceived(string segment);

    void OnRewardedVideoAvailabilityChanged(bool available);
    void OnRewardedVideoOpened();
    void OnRewardedVideoStarted();
    void OnRewardedVideoEnded();
    void OnRewardedVideoRewarded(string rewardName);
    void OnRewardedVideoClosed();
    void OnRewardedVideoShowFailed(string error);
    void OnRewardedVideoClicked();

    void OnInterstitialReady();
    void OnInterstitialLoadFailed(string error);
    void OnInterstitialOpened();
    void OnInterstitialShowSucceeded();
    void OnInterstitialClosed();
    void OnInterstitialClicked();
    void OnInterstitialShowFailed(string error);

    void OnBannerLoaded();
    void OnBannerLoadFailed(string error);
    void OnBannerClicked();
    void OnBannerScreenPresented();
    void OnBannerScreenDismissed();
    void OnBannerLeftApplication();
}
