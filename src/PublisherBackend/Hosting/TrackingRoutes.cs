/*
 * Maps the GET endpoints an ad leads through: an impression, a click that redirects to the store
 * address, the built-in store page, and a probe. Each handler records the request under its own
 * kind before returning its result, with the status written out by hand, so the two must be
 * changed together. The EndpointKey metadata lets LocalOnlyMiddleware find a route's kind.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Content;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>Impression-tracking and click addresses, the store page they lead to, and the connectivity probe.</summary>
internal static class TrackingRoutes
{
    public static void Map(WebApplication app, BackendState state)
    {
        app.MapGet("/track/impression", (HttpContext context) =>
        {
            state.Log.Add(RequestFacts.Record(context, RecordKind.Tracking, 200));
            return Answers.Ok();
        }).WithMetadata(new EndpointKey(BackendEndpoint.Impression));

        app.MapGet("/track/click", (HttpContext context) =>
        {
            var promoted = context.Request.Query["app"].ToString();
            // A missing "app" and an empty one both read as "", so both get the 400.
            if (promoted.Length == 0)
            {
                return Answers.Refused(state, context, RecordKind.Clicks, 400, "the query parameter \"app\" is missing");
            }
            var store = state.StorePageAddress;
            // An address that already has a query is extended with "&": "/p?x=1" and app "a b"
            // give "/p?x=1&id=a%20b". Escaping keeps characters such as "&" inside the id.
            var location = store + (store.Contains('?') ? "&" : "?") + "id=" + Uri.EscapeDataString(promoted);
            state.Log.Add(RequestFacts.Record(context, RecordKind.Clicks, 302));
            // A non-permanent redirect is sent as 302, the status recorded above.
            return Results.Redirect(location, permanent: false);
        }).WithMetadata(new EndpointKey(BackendEndpoint.Click));

        app.MapGet("/store/apps/details", (HttpContext context) =>
        {
            // The id comes from the query and goes into the markup twice, so it is encoded first.
            var id = WebUtility.HtmlEncode(context.Request.Query["id"].ToString());
            state.Log.Add(RequestFacts.Record(context, RecordKind.Store, 200));
            return Results.Text(
                $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>{id}</title></head>" +
                $"<body><h1>{id}</h1><p>Store page of the promoted app.</p></body></html>\n",
                ContentTypes.Html);
        }).WithMetadata(new EndpointKey(BackendEndpoint.Store));

        app.MapMethods("/probe", ["GET", "HEAD"], (HttpContext context) =>
        {
            state.Log.Add(RequestFacts.Record(context, RecordKind.Probes, 200));
            return Results.Text("<!DOCTYPE html>\n<html><head><title>Online</title></head><body>Online</body></html>\n", ContentTypes.Html);
        }).WithMetadata(new EndpointKey(BackendEndpoint.Probe));
    }
}
