using Lumora;
using Lumora.Privacy;
using Platform.Java;
using Veyra;

namespace Tessaro.Pocket;

public partial class Mivra
{
    public const string ShowIdfaPopupKey = "MIVRA_SHOW_IDFA_POPUP";
    public const string WifiSettingsAction = "android.settings.WIFI_SETTINGS";

    /// <summary>Warns when consent for the privacy policy or the advertising identifier is still unknown.</summary>
    public static void CheckIfConsentDefined()
    {
        var consent = wasDestroyed ? null : instance?.consentService;
        if (consent is null) return;
        if (consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Unknown
            || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Unknown)
            Log.Warning(UndefinedConsentMessage);
    }

    // ---- Interstitials ----

    public static void ShowInterstitial(string placement)
    {
        var facade = Instance;
        CheckIfConsentDefined();
        if (facade is null || facade.noAds || facade.interstitialMechanism is not { } mechanism) return;
        if (mechanism.IsInterstitialReady(placement)) global::BannerMechanism.Instance?.FullscreenAdShowed();
        mechanism.ShowInterstitial(placement);
    }

    public static bool IsInterstitialReady(string placement)
    {
        CheckIfConsentDefined();
        if (wasDestroyed || instance?.interstitialMechanism is not { } mechanism) return false;
        return mechanism.IsInterstitialReady(placement);
    }

    public static void StartCachingInterstitial()
    {
        var facade = Instance;
        if (facade is null || facade.noAds || facade.adsProvider is not { } provider) return;
        provider.StartCachingInterstitial();
    }

    // ---- Rewarded videos ----

    public static void ShowRewarded(string placement)
    {
        CheckIfConsentDefined();
        if (wasDestroyed || instance?.rewardedMechanism is not { } mechanism) return;
        if (mechanism.IsRewardedReady(placement, true)) global::BannerMechanism.Instance?.FullscreenAdShowed();
        mechanism.ShowRewarded(placement);
    }

    public static bool IsRewardedReady(string placement, bool withCP)
    {
        CheckIfConsentDefined();
        if (wasDestroyed || instance?.rewardedMechanism is not { } mechanism) return false;
        return mechanism.IsRewardedReady(placement, withCP);
    }

    public static bool IsRewardedShowed() =>
        !wasDestroyed && instance?.rewardedMechanism is { } mechanism && mechanism.IsRewardedShowed();

    public static void TrackNoRewardedVideo(string placement)
    {
        if (wasDestroyed || instance?.analyticsTracker is not { } tracker) return;
        tracker.TrackAdFail(AdType.rewarded, placement);
    }

    // ---- Banners ----

    public static void ShowBanner()
    {
        var facade = Instance;
        CheckIfConsentDefined();
        if (facade is null || facade.noAds || global::BannerMechanism.Instance is not { } banner) return;
        banner.ShowBanner();
    }

    /// <summary>Hides the banner; also while ads are off, so a banner shown before <see cref="DisableAds"/> can go.</summary>
    public static void HideBanner()
    {
        var facade = Instance;
        if (facade is null || global::BannerMechanism.Instance is not { } banner) return;
        banner.HideBanner(true);
    }

    // ---- Switches and identifiers ----

    /// <summary>Switches ads off for this process and, when <paramref name="pernament"/>, for every later one.</summary>
    public static void DisableAds(bool pernament)
    {
        if (pernament) SettingsStore.SetInt(NoAdsKey, 1);
        var facade = Instance;
        if (facade is null) return;
        facade.noAds = true;
        // A player who paid to remove ads must not keep the banner that was up when they paid.
        global::BannerMechanism.Instance?.HideBanner(true);
    }

    public static void SetCustomUserId(string customUserId)
    {
        var facade = Instance;
        if (facade is null) return;
        facade.customUserId = customUserId;
        facade.appsFlyer?.SetCustomUserId(customUserId);
    }

    /// <summary>The local configuration's "appId", or "" (read from the facade as it is, without starting one).</summary>
    public static string GetAppId() => wasDestroyed ? "" : instance?.Local("appId") ?? "";

    /// <summary>The device's two-letter country code.</summary>
    public static string GetDeviceRegion()
    {
        var facade = Instance;
        if (facade?.deviceRegionMechanism is { } region) return region.GetDeviceLocalization();
        return DeviceRegionMechanism.FallbackCountry;
    }

    // ---- Consent and platform screens ----

    /// <summary>Shows the consent view for the privacy policy and analytics; completes when the view is done.</summary>
    public static async Task ShowConsent()
    {
        var consent = wasDestroyed ? null : Instance?.consentService;
        if (consent is null) return;
        await consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
    }

    /// <summary>In review mode, asks once per process for the advertising identifier, unless switched off remotely.</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        if (!reviewMode || wasDestroyed || Instance is not { } facade || facade.reviewPopupShowed) return;
        if (GetParameter(ShowIdfaPopupKey).ToUpperInvariant() == "FALSE") return;
        facade.reviewPopupShowed = true;
        _ = facade.ShowIdfaPopup();
    }

    private async Task ShowIdfaPopup()
    {
        try
        {
            var consent = consentService;
            if (consent is null || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied) return;
            await consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        }
        catch (Exception e)
        {
            Log.Error("Error while showing popup " + e);
        }
    }

    public static void ShowWifiSettings()
    {
        using var player = new JavaClass(Platform.Java.VeyraPlayer.JavaClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var intent = new JavaObject("android.content.Intent", WifiSettingsAction);
        activity.Call("startActivity", intent);
    }

    // ---- Frame-rate counter ----

    /// <summary>Shows the frame-rate label at (x, y), fractions of the screen from the top left; once.</summary>
    public static void ShowFPSCounter(float x, float y)
    {
        if (wasDestroyed || Instance is not { } facade || facade.fpsCounterGO is not null) return;
        facade.fpsCounterGO = FPSCounter.Create("fpsCounter", x, y);
    }

    public static void HideFPSCounter()
    {
        var facade = wasDestroyed ? null : instance;
        if (facade?.fpsCounterGO is not { } obj) return;
        SceneObject.Destroy(obj);
        facade.fpsCounterGO = null;
    }
}
