namespace Lumora.CrossPromo;

/// <summary>Handles an own ad's click; true when handled, so no lower target is asked.</summary>
public interface IClickTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo);
}
