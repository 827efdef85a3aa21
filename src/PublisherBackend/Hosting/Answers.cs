using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace PublisherBackend.Hosting;

/// <summary>The answer bodies shared by all endpoints.</summary>
internal static class Answers
{
    public static IResult Ok() => Results.Json(new JsonObject { ["status"] = "ok" });

    public static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["status"] = "error", ["message"] = message }, statusCode: status);
}
