using Veyra;

namespace Platform.Mediation;

/// <summary>What a presenter draws for the bottom banner strip: network, placement, the promoted app and its colour, and the strip's height (50 logical pixels, 90 on tablets).</summary>
public sealed record BannerAdRequest(string NetworkName, string Placement, string PromotedAppName, Color Accent, int HeightLogicalPixels);
