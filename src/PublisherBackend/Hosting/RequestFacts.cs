/*
 * Turns the current HttpContext, plus the outcome the caller passes in, into a ReceivedRequest
 * stamped with the UTC time.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>Builds records from the request being handled.</summary>
internal static class RequestFacts
{
    /// <summary>
    /// Status is the caller's word, not read from the response, so it must match the answer sent. A
    /// repeated query key is joined with commas: ?a=1&amp;a=2 gives a = "1,2".
    /// </summary>
    public static ReceivedRequest Record(HttpContext context, string kind, int status,
        JsonNode? body = null, string? rawBody = null, string? error = null, string? endpoint = null) =>
        new()
        {
            Kind = kind,
            Time = DateTimeOffset.UtcNow,
            Method = context.Request.Method,
            Path = context.Request.Path.Value ?? "",
            Query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString()),
            ContentType = context.Request.ContentType,
            Body = body?.DeepClone(),
            RawBody = rawBody,
            Status = status,
            Error = error,
            Endpoint = endpoint,
        };
}
