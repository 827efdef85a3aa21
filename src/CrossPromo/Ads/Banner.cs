using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>The own banner, drawn by the native web view from the banner host page and its creative.
/// It can be shown and hidden any number of times until it is destroyed.</summary>
public class Banner : IAd
{
    public const string NativeClassName = "com.tessaro.crosspromotion.WebViewBanner";

    private volatile bool isDestroyed;
    private readonly string identifier;
    private readonly string localHostAssetUrl;
    private readonly string localContentAssetUrl;
    private bool impressionTracked;
    private readonly DisplayedAdInfo currentlyDisplayedAdInfo;

    private Action? shown;
    private Action? hidden;
    private Action? showFailed;
    private Action? clicked;

    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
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
        Log.Info("[CP] Show banner with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + contents);
        try
        {
            // Listener first, so the banner's first events have somewhere to go.
            AdSupport.SetListener(NativeClassName, BannerController.HandleAdEvent);
            AdSupport.CallStatic(NativeClassName, "ShowBanner", identifier, localHostAssetUrl, contents);
        }
        catch (JavaException e)
        {
            // Nobody waits for the show; without a native view the game hears it as a failed show.
            Log.ErrorFormat("[CP] Could not show banner.\n{0}", e);
            Volatile.Read(ref showFailed)?.Invoke();
        }
    }

    /// <summary>The native "shown" event: true when the banner is on screen.</summary>
    public void OnBannerExecuted(bool success)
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
        AdSupport.ExecuteImpression(AdUnit.Banner, currentlyDisplayedAdInfo);
    }

    public void Click() => _ = AdSupport.ClickAsync(AdUnit.Banner, currentlyDisplayedAdInfo, () => Volatile.Read(ref clicked)?.Invoke());

    /// <summary>Takes the banner off the screen; it stays usable and can be shown again.</summary>
    public void Hide()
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
        Volatile.Read(ref hidden)?.Invoke();
    }

    /// <summary>Unloads the native banner; <see cref="Hidden"/> is not raised.</summary>
    public void Destroy()
    {
        isDestroyed = true;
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
    public void DestroyInternal() => isDestroyed = true;

    public bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        AdSupport.ReportDisposed();
        return false;
    }
}
