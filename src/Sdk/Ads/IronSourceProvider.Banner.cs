using Lumora;
using Lumora.Firebase;
using Lumora.Utility;
using Platform.Attribution;
using Platform.Mediation;
using Veyra;

namespace Tessaro.Pocket;

public partial class IronSourceProvider
{
    /// <summary>The banner's in-flight flag; dropped once 5 seconds passed since the request.</summary>
    public bool IsBannerStillCaching()
    {
        if (isBannerCaching && Time.RealtimeSinceStartup - lastBannerCacheTime >= ResetAdsCacheTime) isBannerCaching = false;
        return isBannerCaching;
    }

    /// <summary>
    /// The mechanisms want the banner on screen. During a load the wish is kept and the arriving banner is shown;
    /// <see cref="BannerShowEvent"/> is raised once each time the banner actually comes on screen.
    /// </summary>
    public void ShowBanner()
    {
        WarnUnlessAdIdGranted();
        bannerShowed = true;
        if (IsBannerStillCaching()) return;
        if (isBannerCached)
        {
            if (isBannerVisible) return;
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            MediationSdk.DisplayBanner();
        }
        else
        {
            LoadBanner();
        }
    }

    /// <summary>During a load the wish is dropped (the arriving banner is hidden); a loaded banner is hidden.</summary>
    public void HideBanner()
    {
        if (IsBannerStillCaching()) bannerShowed = false;
        else if (isBannerCached) HideBannerAd();
    }

    /// <summary>Raises <see cref="ClickOnBannerEvent"/> with the mediation's name.</summary>
    public void ClickOnBanner() => ClickOnBannerEvent?.Invoke(AdMediationName);

    internal void LoadBanner()
    {
        if (!ironSourceInitialized)
        {
            AfterRealSeconds(1f, () =>
            {
                if (!isBannerCached && !isBannerCaching) LoadBanner();
            });
            return;
        }
        isBannerCaching = true;
        isBannerCached = false;
        lastBannerCacheTime = Time.RealtimeSinceStartup;
        MediationSdk.LoadBanner(MediationBannerSize.Smart, MediationBannerPosition.Bottom);
    }

    private void HideBannerAd()
    {
        if (!ironSourceInitialized) return;
        isBannerVisible = false;
        MediationSdk.HideBanner();
        AtEndOfFrame(() =>
        {
            Log.Info("IronSourceProvider OnBannerHide");
            BannerHideEvent?.Invoke();
        });
    }

    // The SDK displays a loaded banner at once: an unwanted one goes away unannounced, a wanted one is announced once.
    void IMediationCallbacks.OnBannerLoaded()
    {
        isBannerCached = true;
        isBannerCaching = false;
        if (bannerShowed)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
        }
        else
        {
            isBannerVisible = false;
            MediationSdk.HideBanner();
        }
    }

    void IMediationCallbacks.OnBannerLoadFailed(string error)
    {
        MediationSdk.DestroyBanner();
        isBannerVisible = false;
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        if (bannerShowed) AtEndOfFrame(LoadBanner);
    }

    void IMediationCallbacks.OnBannerClicked()
    {
    }

    void IMediationCallbacks.OnBannerScreenPresented()
    {
    }

    void IMediationCallbacks.OnBannerScreenDismissed()
    {
    }

    void IMediationCallbacks.OnBannerLeftApplication()
    {
    }

    /// <summary>A paid impression, possibly on a worker thread: only the tracker call moves to the main thread.</summary>
    void IMediationCallbacks.OnImpressionDataReady(MediationImpression impression)
    {
        if (impression.Revenue is not { } revenue) return;
        if (Mivra.GetParameter("MIVRA_DISABLE_SENDING_IMPRESSION_DATA_IS") != "TRUE")
        {
            var data = new Dictionary<string, object?>(impression.AllData, StringComparer.Ordinal);
            var tracker = impressionTracker;
            ThreadUtility.ExecuteOnMainThread(() => tracker?.TrackImpression(data, AdMediationName, revenue));
        }
        Core.GetService<IFirebaseService>()?.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = "ironSource",
            ["ad_source"] = impression.AdNetwork,
            ["ad_format"] = impression.AdUnit,
            ["ad_unit_name"] = impression.Placement,
            ["currency"] = "USD",
            ["value"] = revenue,
        });
        // Not started while the analytics consent is denied: the attribution SDK then hears nothing.
        if (!AppsFlyerProvider.IsSdkStarted) return;
        AttributionSdk.LogAdRevenue(impression.AdNetwork, AttributionMediationNetwork, revenue, "USD", new Dictionary<string, string>
        {
            ["ad_format"] = impression.AdUnit,
            ["ad_unit_name"] = impression.InstanceName,
        });
    }

    // The attribution SDK's number for this mediation SDK.
    private const int AttributionMediationNetwork = 2;
}
