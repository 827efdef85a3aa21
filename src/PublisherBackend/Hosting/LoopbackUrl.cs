using System.Net;

namespace PublisherBackend.Hosting;

/// <summary>A listen address that has been checked to stay on this machine.</summary>
public sealed record LoopbackUrl(IPAddress Address, int Port)
{
    /// <summary>
    /// Parses "http://host:port" where host is a loopback address or "localhost".
    /// Wildcards, other hosts and https are refused with an explanation.
    /// </summary>
    public static LoopbackUrl Parse(string url)
    {
        var text = url.Trim();
        if (text.Length == 0)
            throw new ArgumentException("An empty listen address was given.");

        // Wildcard forms are not valid URIs, so catch them before parsing.
        var schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        var hostPart = schemeEnd >= 0 ? text[(schemeEnd + 3)..] : text;
        if (hostPart.StartsWith('*') || hostPart.StartsWith('+'))
            throw new ArgumentException(
                $"Refusing to listen on '{text}': the publisher backend binds to loopback only (use http://127.0.0.1:PORT).");

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            throw new ArgumentException($"'{text}' is not a valid listen address (expected http://127.0.0.1:PORT).");
        if (uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"Refusing '{text}': only plain http on loopback is served.");
        if (uri.AbsolutePath != "/" && uri.AbsolutePath.Length > 0)
            throw new ArgumentException($"Refusing '{text}': a listen address cannot have a path.");

        if (!TryLoopbackAddress(uri.Host, out var address))
            throw new ArgumentException(
                $"Refusing to listen on '{text}': the publisher backend binds to loopback only (127.0.0.0/8, [::1] or localhost).");

        return new LoopbackUrl(address, uri.Port);
    }

    /// <summary>
    /// True when <paramref name="host"/> (a name, an IPv4 address or a bracketed IPv6 address,
    /// without port) is "localhost" or a loopback address. An IPv4-mapped IPv6 loopback address
    /// comes back as its IPv4 form: an IPv6-only socket cannot bind it, and it is the same host.
    /// </summary>
    public static bool TryLoopbackAddress(string host, out IPAddress address)
    {
        address = IPAddress.Loopback;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host, out var parsed)) return false;
        if (parsed.IsIPv4MappedToIPv6) parsed = parsed.MapToIPv4();
        if (!IPAddress.IsLoopback(parsed)) return false;
        address = parsed;
        return true;
    }

    /// <summary>Parses a ';'-separated list, the form of the standard "urls" setting.</summary>
    public static IReadOnlyList<LoopbackUrl> ParseList(IEnumerable<string> urls) =>
        urls.SelectMany(u => u.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Select(Parse)
            .ToList();
}
