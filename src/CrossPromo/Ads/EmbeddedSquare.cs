namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the ad.
public class EmbeddedSquare : IAd
{
    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo adInfo) => throw new NotImplementedException();

    public bool AutoExecuteImpression { get; set; } = true;
    public bool AutoDisplayNextCreation { get; set; } = true;
    public bool LoopCreationInManualMode { get; set; } = true;

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public void Show() => throw new NotImplementedException();
    public void Click() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void Destroy() => throw new NotImplementedException();
    public void Impress() => throw new NotImplementedException();

    internal void Unused() { Shown?.Invoke(); Hidden?.Invoke(); ShowFailed?.Invoke(); Clicked?.Invoke(); }
}
