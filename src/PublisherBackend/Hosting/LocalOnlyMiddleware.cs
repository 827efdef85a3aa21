using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>
/// Keeps web pages out. Listening on loopback is not enough: a page can rebind its own host
/// name to 127.0.0.1 and read the answers (the inspection endpoints hold advertising
/// identifiers), and any page can make the browser post a form here. So a request must name a
/// loopback host, and a request that changes something must carry JSON (which a page cannot
/// send across sites without the browser asking first) and must not come from a foreign page.
/// Runs after routing, so a refused write is recorded under its endpoint's kind.
/// </summary>
internal sealed class LocalOnlyMiddleware(RequestDelegate next, ReceivedLog log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!request.Host.HasValue)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "the request names no host", record: false);
            return;
        }
        if (!LoopbackUrl.TryLoopbackAddress(request.Host.Host, out _))
        {
            await Refuse(context, StatusCodes.Status421MisdirectedRequest,
                $"this server answers only for loopback hosts (localhost, 127.0.0.1, [::1]), not '{request.Host.Host}'", record: false);
            return;
        }

        if (!IsWrite(request.Method))
        {
            await next(context);
            return;
        }

        var origins = request.Headers.Origin;
        if (origins.Count > 1 || (origins.Count == 1 && !IsLoopbackOrigin(origins[0])))
        {
            await Refuse(context, StatusCodes.Status403Forbidden, $"requests from the page '{origins}' are not accepted", record: true);
            return;
        }
        if ((HttpMethods.IsPost(request.Method) || HasBody(request)) && !IsJson(request.ContentType))
        {
            await Refuse(context, StatusCodes.Status415UnsupportedMediaType,
                $"the body must be sent as application/json, not '{request.ContentType}'", record: true);
            return;
        }
        await next(context);
    }

    private static bool IsWrite(string method) =>
        !HttpMethods.IsGet(method) && !HttpMethods.IsHead(method) && !HttpMethods.IsOptions(method);

    private static bool HasBody(HttpRequest request) =>
        request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;

    internal static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var parsed)
        && parsed.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);

    internal static bool IsLoopbackOrigin(string? origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && LoopbackUrl.TryLoopbackAddress(uri.Host, out _);

    private async Task Refuse(HttpContext context, int status, string reason, bool record)
    {
        var kind = record ? context.GetEndpoint()?.Metadata.GetMetadata<EndpointKey>()?.Kind : null;
        if (kind != null) log.Add(RequestFacts.Record(context, kind, status, error: reason));
        await Answers.Error(status, reason).ExecuteAsync(context);
    }
}
