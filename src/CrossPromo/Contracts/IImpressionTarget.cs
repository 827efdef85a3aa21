namespace Lumora.CrossPromo;

/// <summary>Reports an own ad's impression; true when handled, so no lower target is asked.</summary>
public interface IImpressionTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}
