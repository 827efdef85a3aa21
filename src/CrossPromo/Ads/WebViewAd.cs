using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>
/// What the own ads drawn by the native web view share: a host page with a local creative, the four events, one
/// impression per ad, clicks reported to the service, and the disposed-ad check.
/// </summary>
public abstract class WebViewAd : IAd
{
    private readonly AdUnit unit;
    private readonly string kind;
    private volatile bool isDestroyed;
    private bool impressionTracked;
    private protected readonly string identifier;
    private protected readonly string localHostAssetUrl;
    private protected readonly string localContentAssetUrl;
    private readonly DisplayedAdInfo currentlyDisplayedAdInfo;

    private Action? shown;
    private Action? hidden;
    private Action? showFailed;
    private Action? clicked;

    private protected WebViewAd(AdUnit unit, string kind, string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
    {
        this.unit = unit;
        this.kind = kind;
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
        Log.Info("[CP] Show " + kind + " with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + contents);
        try
        {
            ShowNative(contents);
        }
        catch (JavaException e)
        {
            // Nobody waits for the show; without a native view the game hears it as a failed show.
            Log.ErrorFormat("[CP] Could not show " + kind + ".\n{0}", e);
            RaiseShowFailed();
        }
    }

    /// <summary>The native calls of a show, in the order the ad's kind needs them.</summary>
    private protected abstract void ShowNative(string contents);

    /// <summary>The native "shown" event: true when the ad is on screen.</summary>
    private protected void OnExecuted(bool success)
    {
        if (success)
        {
            Impress();
            Volatile.Read(ref shown)?.Invoke();
        }
        else
        {
            RaiseShowFailed();
        }
    }

    public void Impress()
    {
        if (impressionTracked) return;
        impressionTracked = true;
        AdSupport.ExecuteImpression(unit, currentlyDisplayedAdInfo);
    }

    public void Click() => _ = AdSupport.ClickAsync(unit, currentlyDisplayedAdInfo, () => Volatile.Read(ref clicked)?.Invoke());

    public abstract void Hide();

    public abstract void Destroy();

    private protected void RaiseHidden() => Volatile.Read(ref hidden)?.Invoke();

    private protected void RaiseShowFailed() => Volatile.Read(ref showFailed)?.Invoke();

    private protected void MarkDestroyed() => isDestroyed = true;

    public bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        AdSupport.ReportDisposed();
        return false;
    }
}
