using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>
/// What the two full-screen own ads share: a host page playing a local creative in the native web view, shown
/// once, reporting its impression once and its clicks to the service.
/// </summary>
public abstract class FullScreenWebViewAd : IAd
{
    private readonly AdUnit unit;
    private readonly string nativeClassName;
    private readonly string showMethod;
    private readonly string kind;
    private readonly Action<string, string, string> handleAdEvent;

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

    private protected FullScreenWebViewAd(AdUnit unit, string nativeClassName, string showMethod, string kind, Action<string, string, string> handleAdEvent,
        string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
    {
        this.unit = unit;
        this.nativeClassName = nativeClassName;
        this.showMethod = showMethod;
        this.kind = kind;
        this.handleAdEvent = handleAdEvent;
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
            AdSupport.CallStatic(nativeClassName, showMethod, identifier, localHostAssetUrl, contents);
            // A fresh listener on every show: the library answers through the last one set.
            AdSupport.SetListener(nativeClassName, handleAdEvent);
        }
        catch (JavaException e)
        {
            // Nobody waits for the show; without a native view the game hears it as a failed show.
            Log.ErrorFormat("[CP] Could not show " + kind + ".\n{0}", e);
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
        AdSupport.ExecuteImpression(unit, currentlyDisplayedAdInfo);
    }

    public void Click() => _ = AdSupport.ClickAsync(unit, currentlyDisplayedAdInfo, () => Volatile.Read(ref clicked)?.Invoke());

    public abstract void Hide();

    /// <summary>Raises <see cref="Hidden"/> and marks the ad destroyed, in that order.</summary>
    private protected void RaiseHiddenAndDestroy()
    {
        RaiseHidden();
        isDestroyed = true;
    }

    private protected void RaiseHidden() => Volatile.Read(ref hidden)?.Invoke();

    private protected void MarkDestroyed() => isDestroyed = true;

    public void Destroy() => isDestroyed = true;

    public bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        AdSupport.ReportDisposed();
        return false;
    }
}
