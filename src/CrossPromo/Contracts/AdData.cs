namespace Lumora.CrossPromo;

/// <summary>
/// One entry of a placement's ad queue. The download manager writes the local paths when the creatives
/// arrive; an asset without a remote address counts as ready.
/// </summary>
public sealed class AdData
{
    public string internalIdentifier = "";
    public string name = "";
    public string remoteHostAssetUrl = "";
    public string remoteContentAssetUrl = "";
    public string impressionUrl = "";
    public string clickUrl = "";
    public string? localContentAssetUrl;
    public string? localHostAssetUrl;
    public string creationId = "";
    public string mediaType = "";
    public string appStoreProductPageId = "";
    public string alternativeClickUrl = "";

    public bool HostAssetReady => string.IsNullOrEmpty(remoteHostAssetUrl) || !string.IsNullOrEmpty(localHostAssetUrl);

    public bool ContentAssetReady => string.IsNullOrEmpty(remoteContentAssetUrl) || !string.IsNullOrEmpty(localContentAssetUrl);
}
