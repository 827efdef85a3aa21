namespace Platform.Attribution;

/// <summary>The store whose transactions the purchase connector observes.</summary>
public enum PurchaseStore
{
    GooglePlay = 0,
}
