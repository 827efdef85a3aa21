namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the ad.
public class Interstitial : IAd
{
    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo) => throw new NotImplementedException();

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public void Show() => throw new NotImplementedException();
    public void Click() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void Destroy() => throw new NotImplementedException();
    public void Impress() => throw new NotImplementedException();

    /// <summary>The native "shown" event: true when the ad is on screen.</summary>
    public void OnAdExecuted(bool success) => throw new NotImplementedException();

    public bool CanBeUsed() => throw new NotImplementedException();

    internal void Unused() { Shown?.Invoke(); Hidden?.Invoke(); ShowFailed?.Invoke(); Clicked?.Invoke(); }
}
