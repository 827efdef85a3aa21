namespace Lumora.CrossPromo;

/// <summary>Allows every ad (inside the engine's editor nothing is installed to compare with).</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize() { }

    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args) => true;
}
