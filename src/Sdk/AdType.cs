namespace Tessaro.Pocket;

/// <summary>The kinds of ad the SDK shows; the member names are the reported text.</summary>
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}
