namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the ad.
public class Banner : IAd
{
    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo) => throw new NotImplementedException();

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public void Show() => throw new NotImplementedException();
    public void Click() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void Destroy() => throw new NotImplementedException();
    public void Impress() => throw new NotImplementedException();
    public void OnBannerExecuted(bool success) => throw new NotImplementedException();
    public bool CanBeUsed() => throw new NotImplementedException();

    /// <summary>Marks the banner destroyed without a native call (another banner replaced it).</summary>
    public void DestroyInternal() => throw new NotImplementedException();

    internal void Unused() { Shown?.Invoke(); Hidden?.Invoke(); ShowFailed?.Invoke(); Clicked?.Invoke(); }
}
