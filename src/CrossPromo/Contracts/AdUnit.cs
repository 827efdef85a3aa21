namespace Lumora.CrossPromo;

/// <summary>The kinds of own ad; each has its own controller and queue.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}
