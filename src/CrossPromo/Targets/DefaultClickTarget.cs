using System.Net.Http;

namespace Lumora.CrossPromo;

/// <summary>
/// The last click target: opens the click address in the browser, or, when the ad has an alternative
/// address, pings the click address for tracking and opens the alternative one.
/// </summary>
public sealed class DefaultClickTarget : IClickTarget
{
    private HttpClient? httpClient;

    public int Priority => -1000;

    public void Initialize() => httpClient = new HttpClient();

    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (string.IsNullOrEmpty(adInfo.alternativeClickUrl))
            return !string.IsNullOrEmpty(adInfo.clickTrackingUrl) && ExternalAddress.OpenWeb(adInfo.clickTrackingUrl);

        if (ExternalAddress.AsWebAddress(adInfo.alternativeClickUrl) is null) return false;
        var tracking = string.IsNullOrEmpty(adInfo.clickTrackingUrl) ? null : TrackAsync(adInfo.clickTrackingUrl);
        var opened = ExternalAddress.OpenWeb(adInfo.alternativeClickUrl);
        if (tracking is not null) await tracking;
        return opened;
    }

    // The page is open already, so a failed ping must not hand the click to another target.
    private async Task TrackAsync(string clickAddress)
    {
        try
        {
            var address = ExternalAddress.AsWebAddress(clickAddress) ?? throw new ArgumentException("not a web address");
            // Tracked: the answer comes back in request order, and a host on the manual clock can wait for it.
            using var response = await global::Veyra.BackgroundWork.Track((httpClient ?? throw new InvalidOperationException("not initialized")).GetAsync(address));
            if (!response.IsSuccessStatusCode) Log.Warning("[cp] Click tracking request answered " + (int)response.StatusCode + ": " + ExternalAddress.ForLog(clickAddress));
        }
        catch (Exception e)
        {
            Log.Warning("[cp] Click tracking request failed: " + ExternalAddress.ForLog(clickAddress) + "\n" + e.Message);
        }
    }
}
