/*
 * Lets a test read and clear the recorded requests, and steer later answers through fault rules
 * and canned queue answers. The handlers work directly on the log, the faults and the queue
 * answers in BackendState, so a change counts for requests handled afterwards. Both admin posts
 * take one object or an array, check every element and only then add them. No route here carries
 * an EndpointKey or adds to the log.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>Inspection of what was received, and the fault-injection admin endpoint.</summary>
internal static class InspectionRoutes
{
    /// <summary>
    /// With Disallow, a misspelled property raises a JsonException and so a 400, instead of being
    /// ignored and leaving a rule that does something else than asked.
    /// </summary>
    private static readonly JsonSerializerOptions RuleOptions = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static void Map(WebApplication app, BackendState state)
    {
        app.MapGet("/inspect", () => Results.Json(new { counts = state.Log.Counts() }));
        // Routing prefers this literal path over "/inspect/{kind}" whatever the order of mapping,
        // so "all" never arrives there as a kind.
        app.MapGet("/inspect/all", () => Results.Json(state.Log.GetAll(), ReceivedLog.JsonOptions));
        app.MapGet("/inspect/{kind}", (string kind) => RecordKind.All.Contains(kind)
            ? Results.Json(state.Log.Get(kind), ReceivedLog.JsonOptions)
            : UnknownKind(kind));
        app.MapDelete("/inspect", () =>
        {
            state.Log.Clear();
            return Answers.Ok();
        });
        app.MapDelete("/inspect/{kind}", (string kind) =>
        {
            if (!RecordKind.All.Contains(kind)) return UnknownKind(kind);
            state.Log.Clear(kind);
            return Answers.Ok();
        });

        app.MapGet("/admin/faults", () => Results.Json(state.Faults.Rules));
        app.MapPost("/admin/faults", async (HttpContext context) =>
        {
            var body = await JsonBody.ReadAsync(context.Request, JsonBody.SmallBodyLimit);
            if (body.Error != null) return Answers.Error(400, body.Error);
            // A single value is wrapped so that one loop serves both forms. A JSON null becomes a
            // list holding null and is refused below; an empty array adds nothing and is answered
            // ok.
            var nodes = body.Node is JsonArray array ? array.ToList() : [body.Node];
            var rules = new List<FaultRule>();
            foreach (var node in nodes)
            {
                if (node is not JsonObject)
                    return Answers.Error(400, "a fault rule object, or an array of them, is expected");
                FaultRule? rule;
                try
                {
                    rule = node.Deserialize<FaultRule>(RuleOptions);
                }
                catch (JsonException e)
                {
                    return Answers.Error(400, "invalid fault rule: " + e.Message);
                }
                if (rule!.Validate() is { } problem) return Answers.Error(400, "invalid fault rule: " + problem);
                rules.Add(rule);
            }
            // Adding waits until the whole list has passed: if the third of three rules is
            // invalid, the first two are not added either.
            foreach (var rule in rules) state.Faults.Add(rule);
            return Results.Json(new { status = "ok", rules = state.Faults.Rules });
        });
        app.MapDelete("/admin/faults", () =>
        {
            state.Faults.Clear();
            return Answers.Ok();
        });
        // Shows what is left of each count without using any of it.
        app.MapGet("/admin/queue-answers", () => Results.Json(state.QueueAnswers.Rules));
        app.MapPost("/admin/queue-answers", async (HttpContext context) =>
        {
            var body = await JsonBody.ReadAsync(context.Request, JsonBody.SmallBodyLimit);
            if (body.Error != null) return Answers.Error(400, body.Error);
            var nodes = body.Node is JsonArray array ? array.ToList() : [body.Node];
            var rules = new List<QueueAnswerRule>();
            foreach (var node in nodes)
            {
                if (node is not JsonObject) return Answers.Error(400, "a queue answer object, or an array of them, is expected");
                QueueAnswerRule? rule;
                try
                {
                    rule = node.Deserialize<QueueAnswerRule>(RuleOptions);
                }
                catch (JsonException e)
                {
                    return Answers.Error(400, "invalid queue answer: " + e.Message);
                }
                if (rule!.Validate() is { } problem) return Answers.Error(400, "invalid queue answer: " + problem);
                rules.Add(rule);
            }
            // Array order is answer order. After posting counts 2 and 1, the next two queue
            // requests get the first rule and the third gets the second. A count left out is 1; an
            // explicit null keeps its rule in front until the answers are cleared.
            foreach (var rule in rules) state.QueueAnswers.Add(rule);
            return Results.Json(new { status = "ok", rules = state.QueueAnswers.Rules });
        });
        app.MapDelete("/admin/queue-answers", () =>
        {
            state.QueueAnswers.Clear();
            return Answers.Ok();
        });
        app.MapDelete("/admin/faults/{endpoint}", (string endpoint) =>
        {
            // The name is passed on unchecked, so the answer is ok whether or not any rule was set
            // for it.
            state.Faults.Clear(endpoint);
            return Answers.Ok();
        });
    }

    private static IResult UnknownKind(string kind) =>
        Answers.Error(404, $"unknown record kind '{kind}'; known: {string.Join(", ", RecordKind.All)}");
}
