using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>The own banner, drawn by the native web view from the banner host page and its creative.
/// It can be shown and hidden any number of times until it is destroyed.</summary>
public class Banner : WebViewAd
{
    public const string NativeClassName = "com.tessaro.crosspromotion.WebViewBanner";

    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(AdUnit.Banner, "banner", identifier, localHostAssetUrl, localContentAssetUrl, adInfo)
    {
    }

    private protected override void ShowNative(string contents)
    {
        // Listener first, so the banner's first events have somewhere to go.
        AdSupport.SetListener(NativeClassName, BannerController.HandleAdEvent);
        AdSupport.CallStatic(NativeClassName, "ShowBanner", identifier, localHostAssetUrl, contents);
    }

    /// <summary>The native "shown" event: true when the banner is on screen.</summary>
    public void OnBannerExecuted(bool success) => OnExecuted(success);

    /// <summary>Takes the banner off the screen; it stays usable and can be shown again.</summary>
    public override void Hide()
    {
        Log.Info("[CP] Hide banner");
        try
        {
            AdSupport.CallStatic(NativeClassName, "HideBanner");
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("[CP] Could not hide banner.\n{0}", e);
        }
        RaiseHidden();
    }

    /// <summary>Unloads the native banner; <see cref="WebViewAd.Hidden"/> is not raised.</summary>
    public override void Destroy()
    {
        MarkDestroyed();
        try
        {
            AdSupport.CallStatic(NativeClassName, "UnloadBanner");
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("[CP] Could not unload banner.\n{0}", e);
        }
    }

    /// <summary>Marks the banner destroyed without a native call (another banner replaced it).</summary>
    public void DestroyInternal() => MarkDestroyed();
}
