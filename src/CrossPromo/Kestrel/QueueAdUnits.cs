/*
 * Gives each ad format its own list; a list can be null, and so can an entry inside it.
 */
using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>One array per ad unit, in the server's waterfall order.</summary>
public class QueueAdUnits
{
    [SerializeToJsonAs("banner")] public List<BannerQueueResponseElement?>? banners;
    [SerializeToJsonAs("interstitial")] public List<InterstitialQueueResponseElement?>? interstitials;
    [SerializeToJsonAs("rewarded")] public List<RewardedQueueResponseElement?>? rewarded;
    /// <summary>
    /// Bound to the key video, not to one named after the field.
    /// </summary>
    [SerializeToJsonAs("video")] public List<EmbeddedSquareQueueResponseElement?>? embeddedSquares;
}
