/*
 * Takes impression data on two paths with one shared handler, which records any JSON object and
 * answers ok.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>The impression-data endpoint: one revenue record per request.</summary>
internal static class ImpressionDataRoutes
{
    public static void Map(WebApplication app, BackendState state)
    {
        foreach (var path in new[] { "/send-data/v1", "/send-data/ironsource/v1" })
        {
            app.MapPost(path, (Delegate)((HttpContext context) => ReceiveAsync(context, state)))
                .WithMetadata(new EndpointKey(BackendEndpoint.SendData, RecordKind.ImpressionData));
        }
    }

    private static async Task<IResult> ReceiveAsync(HttpContext context, BackendState state)
    {
        // No SmallBodyLimit is passed, unlike for queue requests and events, so ReadAsync applies
        // its default.
        var body = await JsonBody.ReadAsync(context.Request);
        // Being a JSON object is the only demand; no field is checked, so an empty object is
        // recorded as well.
        if (body.AsObject(out var error) == null)
            return Answers.Refused(state, context, RecordKind.ImpressionData, 400, error!, body);

        state.Log.Add(RequestFacts.Record(context, RecordKind.ImpressionData, 200, body.Node));
        return Answers.Ok();
    }
}
