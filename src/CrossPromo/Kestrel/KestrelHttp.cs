using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>What the ad server's endpoints share: the address of an endpoint and a JSON post.</summary>
internal static class KestrelHttp
{
    /// <summary>The endpoint <paramref name="path"/> on the server of <paramref name="serviceUrl"/>: only its scheme, host and port count.</summary>
    public static Uri EndpointAddress(string? serviceUrl, string path)
    {
        var server = new Uri(serviceUrl ?? string.Empty, UriKind.Absolute);
        return new UriBuilder(server.Scheme, server.Host, server.Port, path).Uri;
    }

    /// <summary>Posts <paramref name="body"/> as UTF-8 JSON; no other header is set.</summary>
    public static Task<HttpResponseMessage> PostJsonAsync(HttpClient client, Uri address, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return client.PostAsync(address, content);
    }

    /// <summary>A status by its name (NotFound, InternalServerError), or its number when it has none.</summary>
    public static string StatusName(HttpStatusCode status) => status.ToString();

    public static bool IsSuccess(HttpStatusCode status) => (int)status is >= 200 and <= 299;
}
