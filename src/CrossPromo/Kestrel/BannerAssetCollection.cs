using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>A banner's creatives: the phone size and the tablet size.</summary>
public class BannerAssetCollection
{
    [SerializeToJsonAs("standard")] public string? standardBannerUrl;
    [SerializeToJsonAs("ipad")] public string? ipadBannerUrl;
}
