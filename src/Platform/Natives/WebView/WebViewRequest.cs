using System.Text.Json;
using System.Text.RegularExpressions;
using Veyra;

namespace Platform.Natives.WebView;

/// <summary>
/// Checks a show request the way the library trusts nothing it is handed: the host page and the creative
/// must be existing files inside the application's persistent data folder (full paths, so ".." and links
/// out of it are refused), and the contents a JSON object naming the creative under <see cref="AssetKey"/>.
/// Pages are never run: the element whose source is the key says whether the creative is a video or a
/// picture, and without one the creative's own first bytes do.
/// </summary>
public static partial class WebViewRequest
{
    public const string AssetKey = "$asset_path_0$";

    private const long MaxHostPageBytes = 1024 * 1024;

    [GeneratedRegex("""<\s*([a-zA-Z]+)\b[^>]*\bsrc\s*=\s*["']\$asset_path_0\$["']""", RegexOptions.CultureInvariant)]
    private static partial Regex CreativeElement();

    /// <summary>The checked request, or null with the reason in <paramref name="error"/>.</summary>
    public static WebViewShow? Check(string className, string? adId, string? hostPagePath, string? contents, out string error)
    {
        var root = DataRoot();
        if (!TryResolve(hostPagePath, root, out var host, out error)) { error = "host page: " + error; return null; }
        if (!TryReadCreativePath(contents, out var creativeText, out error)) return null;
        if (!TryResolve(creativeText, root, out var creative, out error)) { error = "creative: " + error; return null; }

        string page;
        try
        {
            if (new FileInfo(host).Length > MaxHostPageBytes) { error = "host page: too large"; return null; }
            page = File.ReadAllText(host);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "host page: " + e.Message;
            return null;
        }
        WebViewCreativeKind kind;
        var element = CreativeElement().Match(page);
        if (element.Success)
        {
            switch (element.Groups[1].Value.ToLowerInvariant())
            {
                // A <source> gives a video its file; pictures name theirs in srcset, never in src.
                case "video" or "source": kind = WebViewCreativeKind.Video; break;
                case "img": kind = WebViewCreativeKind.Picture; break;
                default: error = "host page: the creative sits in an unsupported <" + element.Groups[1].Value + "> element"; return null;
            }
        }
        else if (Sniff(creative) is { } sniffed) kind = sniffed;
        else { error = "creative: neither an MP4 video nor a PNG picture"; return null; }
        error = "";
        return new WebViewShow(className, adId ?? "", host, creative, kind);
    }

    /// <summary>Video for an MP4 ("ftyp" box first), picture for a PNG signature, else null.</summary>
    public static WebViewCreativeKind? Sniff(string path)
    {
        var head = new byte[12];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (read >= 8 && head[4] == (byte)'f' && head[5] == (byte)'t' && head[6] == (byte)'y' && head[7] == (byte)'p') return WebViewCreativeKind.Video;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (read >= 8 && head.AsSpan(0, 8).SequenceEqual(png)) return WebViewCreativeKind.Picture;
        return null;
    }

    private static string DataRoot()
    {
        var root = Path.GetFullPath(Application.PersistentDataPath);
        return Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
    }

    private static bool TryReadCreativePath(string? contents, out string path, out string error)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(contents)) { error = "contents: empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(contents);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "contents: not a JSON object"; return false; }
            if (!doc.RootElement.TryGetProperty(AssetKey, out var value) || value.ValueKind != JsonValueKind.String)
            {
                error = "contents: no " + AssetKey;
                return false;
            }
            path = value.GetString()!;
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "contents: " + e.Message;
            return false;
        }
    }

    private static bool TryResolve(string? text, string root, out string full, out string error)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "no path"; return false; }
        try
        {
            var local = text.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(text).LocalPath : text;
            if (!Path.IsPathFullyQualified(local)) { error = "not a full path: " + text; return false; }
            full = Path.GetFullPath(local);
            // A link inside the folder may point out of it: judge where it leads.
            if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) full = Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            error = "bad path: " + text;
            return false;
        }
        if (!full.StartsWith(root, StringComparison.Ordinal)) { error = "outside the application's data folder: " + full; return false; }
        if (!File.Exists(full)) { error = "no such file: " + full; return false; }
        error = "";
        return true;
    }
}
