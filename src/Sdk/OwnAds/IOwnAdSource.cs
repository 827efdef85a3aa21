using Lumora.CrossPromo;

namespace Tessaro.Pocket;

/// <summary>Where the mechanisms get the publisher's own ads from.</summary>
public interface IOwnAdSource
{
    /// <summary>A ready own ad of the unit's default placement, or none.</summary>
    IAd? GetAd(AdUnit unit);

    bool IsAdReady(AdUnit unit);
}
