/*
 * Answers GET /remote-config with the parsed values as JSON, or with a 500 carrying the parse
 * message when reading them throws FormatException.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>Remote-configuration values, read from the values file on every request.</summary>
internal static class RemoteConfigRoutes
{
    public static void Map(WebApplication app, BackendState state)
    {
        app.MapGet("/remote-config", (HttpContext context) =>
        {
            try
            {
                // Read comes before the log call, so a read that throws leaves no record claiming
                // status 200.
                var values = state.RemoteConfig.Read();
                state.Log.Add(RequestFacts.Record(context, RecordKind.RemoteConfig, 200));
                return Results.Json(values);
            }
            catch (FormatException e)
            {
                return Answers.Refused(state, context, RecordKind.RemoteConfig, 500, e.Message);
            }
        }).WithMetadata(new EndpointKey(BackendEndpoint.RemoteConfig));
    }
}
