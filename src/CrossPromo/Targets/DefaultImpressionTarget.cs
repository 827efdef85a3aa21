using System.Net.Http;

namespace Lumora.CrossPromo;

/// <summary>Reports an impression by a GET of the ad's impression tracking address (three tries).</summary>
public sealed class DefaultImpressionTarget : IImpressionTarget
{
    private const int Attempts = 3;

    private readonly HttpClient httpClient = new();

    public int Priority => 0;

    public void Initialize() { }

    public void Deinitialize() { }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        var address = adInfo.impressionTrackingUrl;
        if (string.IsNullOrEmpty(address)) return false;
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            try
            {
                // Tracked: the answer comes back in request order, and a host on the manual clock can wait for it.
                using var response = await global::Veyra.BackgroundWork.Track(httpClient.GetAsync(address));
                if (response.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
                // Transport errors are expected on a phone; the attempt warning below is enough.
            }
            catch (Exception e)
            {
                Log.WarningFormat("[cp] Unexpected exception when sending impression.\n{0}", e);
            }
            Log.WarningFormat("[cp] Can't execute impression request on attempt {0} of 3.", attempt);
        }
        return false;
    }
}
