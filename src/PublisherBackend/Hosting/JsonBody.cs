using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace PublisherBackend.Hosting;

/// <summary>A request body read as JSON: the parsed node, or the raw text and why it failed.</summary>
internal sealed record JsonBody(JsonNode? Node, string Text, string? Error)
{
    /// <summary>The size limit of the endpoints whose bodies are a few hundred bytes.</summary>
    public const long SmallBodyLimit = 64 * 1024;

    // A repeated key is refused at parse time: a lazily built object would throw on first use.
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    /// <summary>Reads the request body as JSON; an empty or malformed body comes back with <see cref="Error"/> set.</summary>
    /// <param name="request">The request whose body is read.</param>
    /// <param name="limit">Largest body read, in bytes; the server-wide limit applies when it is lower.</param>
    /// <exception cref="BadHttpRequestException">The body is larger than the limit (status 413).</exception>
    public static async Task<JsonBody> ReadAsync(HttpRequest request, long limit = long.MaxValue)
    {
        // A body over the size limit throws here; the error middleware answers it with 413.
        if (request.ContentLength > limit)
            throw new BadHttpRequestException($"the body is larger than {limit} bytes", StatusCodes.Status413PayloadTooLarge);
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size
            && (size.MaxRequestBodySize ?? long.MaxValue) > limit)
            size.MaxRequestBodySize = limit;
        using var reader = new StreamReader(request.Body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);

        if (string.IsNullOrWhiteSpace(text)) return new JsonBody(null, text, "the body is empty; a JSON object is expected");
        try
        {
            var node = JsonNode.Parse(text, documentOptions: ParseOptions);
            return new JsonBody(node, text, null);
        }
        catch (JsonException e)
        {
            return new JsonBody(null, text, RepeatedKey.Describe(text) ?? "malformed JSON: " + e.Message);
        }
    }

    /// <summary>The body as an object, or null with <paramref name="error"/> set.</summary>
    public JsonObject? AsObject(out string? error)
    {
        error = Error;
        if (error != null) return null;
        if (Node is JsonObject o) return o;
        error = "a JSON object is expected, got " + (Node?.GetValueKind().ToString() ?? "null");
        return null;
    }
}
