using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>The answer bodies shared by all endpoints.</summary>
internal static class Answers
{
    public static IResult Ok() => Results.Json(new JsonObject { ["status"] = "ok" });

    public static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["status"] = "error", ["message"] = message }, statusCode: status);

    /// <summary>Records the request as refused with <paramref name="message"/> and answers it so; the body's raw text is kept when it did not parse.</summary>
    public static IResult Refused(BackendState state, HttpContext context, string kind, int status, string message, JsonBody? body = null)
    {
        state.Log.Add(RequestFacts.Record(context, kind, status, body?.Node, body is { Node: null } ? body.Text : null, message));
        return Error(status, message);
    }
}
