namespace Lumora.CrossPromo;

/// <summary>What is known about a shown own ad: copied into every ad and passed to every impression and click target.</summary>
public record struct DisplayedAdInfo
{
    public string placementIdentifier;
    public string creationId;
    public string promotedAppId;
    public string promotedAppName;
    public string clickTrackingUrl;
    public string impressionTrackingUrl;
    public string promotedMediaType;
    public string appStoreProductPageId;
    public string alternativeClickUrl;
}
