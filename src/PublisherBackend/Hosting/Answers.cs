using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>The answer bodies shared by all endpoints.</summary>
internal static class Answers
{
    /// <summary>Most bytes of a refused request's body kept in its record.</summary>
    public const int RefusedBodyLimit = 4 * 1024;

    public static IResult Ok() => Results.Json(new JsonObject { ["status"] = "ok" });

    public static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["status"] = "error", ["message"] = message }, statusCode: status);

    /// <summary>
    /// Records the request as refused with <paramref name="message"/> and answers it so. The body
    /// is kept parsed when it parsed, else as raw text; one longer than
    /// <see cref="RefusedBodyLimit"/> is kept as the raw text of its first bytes only, so
    /// junk cannot fill the recording.
    /// </summary>
    public static IResult Refused(BackendState state, HttpContext context, string kind, int status, string message, JsonBody? body = null)
    {
        JsonNode? node = null;
        string? raw = null;
        var truncated = false;
        if (body != null)
        {
            if (Encoding.UTF8.GetByteCount(body.Text) <= RefusedBodyLimit)
            {
                node = body.Node;
                raw = body.Node == null ? body.Text : null;
            }
            else
            {
                raw = Utf8Prefix(body.Text, RefusedBodyLimit);
                truncated = true;
            }
        }
        state.Log.Add(RequestFacts.Record(context, kind, status, node, raw, message) with { RawBodyTruncated = truncated });
        return Error(status, message);
    }

    /// <summary>The longest start of <paramref name="text"/> that takes at most <paramref name="maxBytes"/> in UTF-8, whole characters only.</summary>
    internal static string Utf8Prefix(string text, int maxBytes)
    {
        var length = Math.Min(text.Length, maxBytes);
        while (length > 0)
        {
            if (char.IsHighSurrogate(text[length - 1])) length--;
            var excess = Encoding.UTF8.GetByteCount(text.AsSpan(0, length)) - maxBytes;
            if (excess <= 0) break;
            length -= Math.Max(1, excess / 3);
        }
        return text[..Math.Max(length, 0)];
    }
}
