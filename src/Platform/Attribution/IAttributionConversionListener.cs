namespace Platform.Attribution;

/// <summary>Receives the install's conversion data and app-open attribution, as JSON or error text.</summary>
[CallbackThread(CallbackThread.Main)]
public interface IAttributionConversionListener
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
