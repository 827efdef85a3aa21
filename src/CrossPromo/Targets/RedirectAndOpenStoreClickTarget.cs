using System.Net;
using System.Net.Http;

namespace Lumora.CrossPromo;

/// <summary>
/// Resolves the first hop of the click address itself and, when it leads to the store's web page, opens
/// the store app's page for the promoted app instead of the browser.
/// </summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    /// <summary>The web host of the store whose pages the store app opens.</summary>
    public const string DefaultStoreWebHost = "play.google.com";

    private HttpClient? httpClient;

    public int Priority => 80;

    /// <summary>Destinations on this host (or a sub-domain of it) open in the store app.</summary>
    public string StoreWebHost { get; set; } = DefaultStoreWebHost;

    public void Initialize() => httpClient = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });

    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (!string.IsNullOrEmpty(adInfo.alternativeClickUrl) || string.IsNullOrEmpty(adInfo.clickTrackingUrl)) return false;
        try
        {
            var clickAddress = ExternalAddress.AsWebAddress(adInfo.clickTrackingUrl);
            if (clickAddress is null || httpClient is null) return false;
            // Tracked: the answer comes back in request order, and a host on the manual clock can wait for it.
            using var response = await global::Veyra.BackgroundWork.Track(httpClient.GetAsync(clickAddress));
            var destination = clickAddress;
            if (response.StatusCode == HttpStatusCode.Found)
            {
                var location = response.Headers.Location;
                if (location is null) return false;
                destination = location.IsAbsoluteUri ? location : new Uri(clickAddress, location);
            }
            var web = ExternalAddress.AsWebAddress(destination.OriginalString);
            if (web is null) return false;
            return ExternalAddress.IsStoreHost(web.Host, StoreWebHost) ? ExternalAddress.OpenStorePage(web) : ExternalAddress.OpenWeb(web.AbsoluteUri);
        }
        catch (Exception)
        {
            // Any failure leaves the click to the plain browser target.
            return false;
        }
    }
}
