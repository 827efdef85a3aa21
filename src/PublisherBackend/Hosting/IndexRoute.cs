/*
 * Answers the root path with a JSON summary of the server's address, data directory and endpoints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PublisherBackend.Hosting;

/// <summary>"/" lists what this backend serves, for someone poking at it with a browser or curl.</summary>
internal static class IndexRoute
{
    public static void Map(WebApplication app, BackendState state)
    {
        // The lambda runs per request, so it shows the BaseAddress current at that moment. The
        // endpoint list is plain text, not derived from the mapped routes: a route added elsewhere
        // appears only once it is written here.
        app.MapGet("/", () => Results.Json(new
        {
            name = "publisher backend",
            baseAddress = state.BaseAddress.ToString(),
            dataDirectory = state.DataDirectory,
            endpoints = new[]
            {
                "POST /api/queue", "POST /api/event",
                "POST /send-data/v1", "POST /send-data/ironsource/v1",
                "GET /remote-config",
                "GET /hosts/{fullscreen.html|banner.html}", "GET /creatives/{appId}/{file}", "GET /files/{path}",
                "GET /track/impression", "GET /track/click", "GET /store/apps/details?id=", "GET /probe",
                "GET /inspect", "GET /inspect/{kind}", "GET /inspect/all", "DELETE /inspect[/{kind}]",
                "GET|POST|DELETE /admin/faults",
            },
        }));
    }
}
