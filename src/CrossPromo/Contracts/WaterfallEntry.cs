namespace Lumora.CrossPromo;

/// <summary>One own ad as a waterfall source delivers it; the controllers turn each into an <see cref="AdData"/>.</summary>
public record struct WaterfallEntry
{
    /// <summary>The promoted app's identifier.</summary>
    public string internalId;
    public string targetPlacement;
    /// <summary>Remote address of the host document; may be empty.</summary>
    public string hostAssetUrl;
    /// <summary>Remote creative addresses; "video" is the content creative.</summary>
    public Dictionary<string, string> contentAssetsUrl;
    public string impressionUrl;
    public string clickUrl;
    public string displayName;
    public string creationId;
    public string mediaType;
    public string appStoreProductPageId;
    public string alternativeClickUrl;
}
