namespace Lumora.CrossPromo;

/// <summary>Decides whether an own ad may be offered at all.</summary>
public interface IAdFilter
{
    void Initialize();

    void Deinitialize();

    bool CanShowAd(AdFilterArgs args);
}
