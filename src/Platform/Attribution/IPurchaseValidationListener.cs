namespace Platform.Attribution;

/// <summary>Receives the purchase connector's validation results, as JSON or error text.</summary>
[CallbackThread(CallbackThread.Main)]
public interface IPurchaseValidationListener
{
    void didReceivePurchaseRevenueValidationInfo(string validationInfo);

    void didReceivePurchaseRevenueError(string error);
}
