namespace Platform.Attribution;

/// <summary>Which purchases the connector reports by itself.</summary>
[Flags]
public enum AutoLogPurchaseRevenueOption
{
    Disabled = 0,
    AutoRenewableSubscriptions = 1,
    InAppPurchases = 2,
}
