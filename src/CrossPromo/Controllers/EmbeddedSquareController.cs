/*
 * Turns a placement's next ready entry into a video ad configured to report its impression and
 * move to the next creation by itself, and keeps no reference to the ad, since this unit has no
 * identifier map and no native event handler.
 */
namespace Lumora.CrossPromo;

/// <summary>Small video ads drawn in the game's scene; they need no host page.</summary>
public sealed class EmbeddedSquareController : AdUnitControllerBase
{
    public EmbeddedSquareController() { }

    public EmbeddedSquareController(CrossPromoService service) : base(service) { }

    internal EmbeddedSquareController(IControllerHost host) : base(host) { }

    public override AdUnit SupportedAdUnit => AdUnit.EmbeddedSquare;

    private protected override int DefaultAdsDownloadedInAdvance => 2;

    public override IAd? GetAdForPlacement(string placement)
    {
        // The false host flag admits entries with an empty host address; an entry with no video
        // address is still passed over.
        if (NextReadyEntry(placement, false, true) is not { } entry) return null;
        return new EmbeddedSquare(entry.localContentAssetUrl ?? "", true, InfoOf(placement, entry))
        {
            AutoExecuteImpression = true,
            AutoDisplayNextCreation = true,
            LoopCreationInManualMode = true,
        };
    }
}
