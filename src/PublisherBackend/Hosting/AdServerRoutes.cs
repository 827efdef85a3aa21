/*
 * Accepts queue requests and display events as JSON posts, checks their fields and adds an entry
 * to the shared log for each one it answers. A queue request passes field checks, then the
 * campaign builds its answer, and only then may a canned rule replace or reshape that answer. An
 * event is only checked and recorded. A failed check ends in Answers.Refused with status 400,
 * which records the request too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Campaigns;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>The cross-promotion ad server: queue requests and display events.</summary>
internal static class AdServerRoutes
{
    /// <summary>
    /// Optional fields: absent or null passes, but any other non-string value gets the whole
    /// request refused.
    /// </summary>
    private static readonly string[] QueueStringFields = ["idfa", "idfv", "device_region", "device_language"];

    private static readonly string[] EventStringFields =
        ["tracking_idfa", "tracking_idfv", "app_id", "placement_name", "promoted_app_name", "promoted_app_id", "promoted_app_type", "url", "asset"];

    public static void Map(WebApplication app, BackendState state)
    {
        // The cast to Delegate matters: without it the lambda also fits RequestDelegate, and the
        // IResult inside the returned task would be dropped instead of written as the response.
        app.MapPost("/api/queue", (Delegate)((HttpContext context) => QueueAsync(context, state)))
            .WithMetadata(new EndpointKey(BackendEndpoint.Queue, RecordKind.Queue));
        app.MapPost("/api/event", (Delegate)((HttpContext context) => EventAsync(context, state)))
            .WithMetadata(new EndpointKey(BackendEndpoint.Event, RecordKind.Events));
    }

    private static async Task<IResult> QueueAsync(HttpContext context, BackendState state)
    {
        var body = await JsonBody.ReadAsync(context.Request, JsonBody.SmallBodyLimit);
        var request = body.AsObject(out var error);
        string? appId = null;
        List<string>? units = null;
        if (request != null)
        {
            appId = Fields.RequireString(request, "app_id", out error);
            error ??= Fields.OptionalStrings(request, QueueStringFields);
            // Runs only while no error is known, because its out parameter would overwrite an
            // earlier reason with null.
            if (error == null) units = ReadUnits(request, out error);
        }
        if (error != null) return Answers.Refused(state, context, RecordKind.Queue, 400, error, body);

        JsonObject? queue;
        try
        {
            // Both reading the campaign and building from it sit inside the try, so a
            // FormatException from either is answered as 500 with its message.
            queue = QueueBuilder.Build(state.Campaign.Read(), appId!, units!, state.BaseAddress);
        }
        catch (FormatException e)
        {
            return Answers.Refused(state, context, RecordKind.Queue, 500, e.Message, body);
        }

        // Next() uses up one of the rule's count, so it comes after the checks and the build: a
        // request refused with 400 or 500 leaves the canned answers untouched.
        if (state.QueueAnswers.Next() is { } canned) return Canned(context, state, canned, queue, body);

        if (queue == null)
        {
            state.Log.Add(RequestFacts.Record(context, RecordKind.Queue, 204, body.Node));
            return Results.NoContent();
        }
        state.Log.Add(RequestFacts.Record(context, RecordKind.Queue, 200, body.Node));
        return Results.Json(queue);
    }

    private static IResult Canned(HttpContext context, BackendState state, QueueAnswerRule rule, JsonObject? queue, JsonBody body)
    {
        state.Log.Add(RequestFacts.Record(context, RecordKind.Queue, rule.Status, body.Node, error: "canned answer"));
        if (rule.Body != null) return Results.Text(rule.Body, "application/json", statusCode: rule.Status);
        var answer = rule.Reshape(queue);
        // Reshape gives null when the campaign had no queue. A rule with status 200 then answers
        // 204, while one with 503 answers 503 without a body.
        if (rule.Status is 204 or 304 || answer == null) return Results.StatusCode(rule.Status == 200 ? 204 : rule.Status);
        return Results.Json(answer, statusCode: rule.Status);
    }

    private static List<string>? ReadUnits(JsonObject request, out string? error)
    {
        error = null;
        // An explicit null counts as missing. An empty array is accepted and gives an empty list.
        if (!request.TryGetPropertyValue("ad_units", out var node) || node is null)
        {
            error = "the field \"ad_units\" is missing";
            return null;
        }
        if (node is not JsonArray array)
        {
            error = $"the field \"ad_units\" must be an array of strings, got {node.GetValueKind()}";
            return null;
        }
        var units = new List<string>(array.Count);
        foreach (var item in array)
        {
            // One null or non-string element refuses the whole request; no partial list is
            // returned.
            if (item is null || item.GetValueKind() != JsonValueKind.String)
            {
                error = "the field \"ad_units\" must be an array of strings";
                return null;
            }
            units.Add(item.GetValue<string>());
        }
        return units;
    }

    private static async Task<IResult> EventAsync(HttpContext context, BackendState state)
    {
        var body = await JsonBody.ReadAsync(context.Request, JsonBody.SmallBodyLimit);
        var request = body.AsObject(out var error);
        if (request != null)
        {
            // Only the error is of interest here; the returned string is dropped because the
            // record keeps the whole body.
            Fields.RequireString(request, "event_type", out error);
            error ??= Fields.OptionalStrings(request, EventStringFields);
        }
        if (error != null) return Answers.Refused(state, context, RecordKind.Events, 400, error, body);

        state.Log.Add(RequestFacts.Record(context, RecordKind.Events, 200, body.Node));
        return Answers.Ok();
    }
}
