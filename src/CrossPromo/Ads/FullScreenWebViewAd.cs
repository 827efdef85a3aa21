namespace Lumora.CrossPromo;

/// <summary>The two full-screen own ads: shown once, the listener registered after each show call.</summary>
public abstract class FullScreenWebViewAd : WebViewAd
{
    private readonly string nativeClassName;
    private readonly string showMethod;
    private readonly Action<string, string, string> handleAdEvent;

    private protected FullScreenWebViewAd(AdUnit unit, string nativeClassName, string showMethod, string kind, Action<string, string, string> handleAdEvent,
        string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(unit, kind, identifier, localHostAssetUrl, localContentAssetUrl, adInfo)
    {
        this.nativeClassName = nativeClassName;
        this.showMethod = showMethod;
        this.handleAdEvent = handleAdEvent;
    }

    private protected override void ShowNative(string contents)
    {
        AdSupport.CallStatic(nativeClassName, showMethod, identifier, localHostAssetUrl, contents);
        // A fresh listener on every show: the library answers through the last one set.
        AdSupport.SetListener(nativeClassName, handleAdEvent);
    }

    /// <summary>The native "shown" event: true when the ad is on screen.</summary>
    public void OnAdExecuted(bool success) => OnExecuted(success);

    /// <summary>Raises <see cref="WebViewAd.Hidden"/> and marks the ad destroyed, in that order.</summary>
    private protected void RaiseHiddenAndDestroy()
    {
        RaiseHidden();
        MarkDestroyed();
    }

    public override void Destroy() => MarkDestroyed();
}
