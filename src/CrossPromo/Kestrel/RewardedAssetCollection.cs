using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>The host page and the video of a full-screen ad.</summary>
public class RewardedAssetCollection
{
    [SerializeToJsonAs("html")] public string? htmlUrl;
    [SerializeToJsonAs("video")] public string? videoUrl;
}
