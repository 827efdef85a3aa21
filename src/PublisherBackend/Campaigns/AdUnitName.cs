namespace PublisherBackend.Campaigns;

/// <summary>Ad-unit names of the queue protocol ("video" is the embedded square).</summary>
public static class AdUnitName
{
    public const string Banner = "banner";
    public const string EmbeddedSquare = "video";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    /// <summary>In the order the client asks for them.</summary>
    public static IReadOnlyList<string> All { get; } = [Banner, EmbeddedSquare, Interstitial, Rewarded];
}
