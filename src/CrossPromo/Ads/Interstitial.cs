namespace Lumora.CrossPromo;

/// <summary>A full-screen own ad shown by the native web view: a host page playing a local creative.</summary>
public class Interstitial : FullScreenWebViewAd
{
    public const string NativeClassName = "com.tessaro.crosspromotion.WebViewInterstitial";

    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(AdUnit.Interstitial, NativeClassName, "ShowInterstitial", "interstitial", InterstitialController.HandleAdEvent,
            identifier, localHostAssetUrl, localContentAssetUrl, adInfo)
    {
    }

    public override void Hide() => RaiseHiddenAndDestroy();
}
