using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>A full-screen own ad shown by the native web view: a host page playing a local creative.</summary>
public class Interstitial : IAd
{
    public const string NativeClassName = "com.tessaro.crosspromotion.WebViewInterstitial";

    private volatile bool isDestroyed;
    private bool impressionTracked;
    private readonly string identifier;
    private readonly string localHostAssetUrl;
    private readonly string localContentAssetUrl;
    private readonly DisplayedAdInfo currentlyDisplayedAdInfo;

    private Action? shown;
    private Action? hidden;
    private Action? showFailed;
    private Action? clicked;

    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
    {
        this.identifier = identifier;
        this.localHostAssetUrl = localHostAssetUrl;
        this.localContentAssetUrl = localContentAssetUrl;
        currentlyDisplayedAdInfo = adInfo;
    }

    public event Action? Shown { add => AdSupport.Add(ref shown, value); remove => AdSupport.Remove(ref shown, value); }
    public event Action? Hidden { add => AdSupport.Add(ref hidden, value); remove => AdSupport.Remove(ref hidden, value); }
    public event Action? ShowFailed { add => AdSupport.Add(ref showFailed, value); remove => AdSupport.Remove(ref showFailed, value); }
    public event Action? Clicked { add => AdSupport.Add(ref clicked, value); remove => AdSupport.Remove(ref clicked, value); }

    /// <summary>The identifier the native side reports events under.</summary>
    public string Identifier => identifier;

    public bool IsDestroyed => isDestroyed;

    public void Show()
    {
        if (!CanBeUsed()) return;
        var contents = AdSupport.Contents(localContentAssetUrl);
        Log.Info("[CP] Show interstitial with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + contents);
        try
        {
            AdSupport.CallStatic(NativeClassName, "ShowInterstitial", identifier, localHostAssetUrl, contents);
            // A fresh listener on every show: the library answers through the last one set.
            AdSupport.SetListener(NativeClassName, InterstitialController.HandleAdEvent);
        }
        catch (JavaException e)
        {
            // Nobody waits for the show; without a native view the game hears it as a failed show.
            Log.ErrorFormat("[CP] Could not show interstitial.\n{0}", e);
            Volatile.Read(ref showFailed)?.Invoke();
        }
    }

    /// <summary>The native "shown" event: true when the ad is on screen.</summary>
    public void OnAdExecuted(bool success)
    {
        if (success)
        {
            Impress();
            Volatile.Read(ref shown)?.Invoke();
        }
        else
        {
            Volatile.Read(ref showFailed)?.Invoke();
        }
    }

    public void Impress()
    {
        if (impressionTracked) return;
        impressionTracked = true;
        AdSupport.ExecuteImpression(AdUnit.Interstitial, currentlyDisplayedAdInfo);
    }

    public void Click() => _ = AdSupport.ClickAsync(AdUnit.Interstitial, currentlyDisplayedAdInfo, () => Volatile.Read(ref clicked)?.Invoke());

    public void Hide()
    {
        Volatile.Read(ref hidden)?.Invoke();
        isDestroyed = true;
    }

    public void Destroy() => isDestroyed = true;

    public bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        AdSupport.ReportDisposed();
        return false;
    }
}
