using System.Text;
using Lumora.Assets.Config;
using Lumora.Utility;

namespace Lumora.Assets;

/// <summary>Paths and addresses of the assets cache.</summary>
public static class AssetsUtility
{
    public const string ConfiguredResourcesFolder = "AssetBundles";
    public const string TemporaryResourcesFolder = "Temp";

    /// <summary>Longest file-name part taken from an address; the hash after it keeps names unique.</summary>
    public const int MaxFileNameLength = 64;

    /// <summary>Name used when an address has no usable file name.</summary>
    public const string FallbackFileName = "resource";

    /// <summary>
    /// "AssetBundles/{resource}[/{variant}]", without extension.
    /// </summary>
    /// <exception cref="ArgumentException">An identifier is not a safe relative path.</exception>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(variant);
        RequireSafe(resource.identifier, "Resource identifier");
        var path = Path.Combine(ConfiguredResourcesFolder, resource.identifier);
        if (string.IsNullOrEmpty(variant.identifier)) return path;
        RequireSafe(variant.identifier, "Variant identifier");
        return Path.Combine(path, variant.identifier);
    }

    /// <summary>
    /// The older cache path of a variant: "AssetBundles/" and its server-relative path with leading
    /// separators removed; null when that path would leave the folder.
    /// </summary>
    public static string? GetFilePathInCache(string serverRelativePath)
    {
        var trimmed = (serverRelativePath ?? string.Empty).TrimStart('/', '\\');
        if (trimmed.Length == 0 || !IsSafeRelativePath(trimmed)) return null;
        return Path.Combine(ConfiguredResourcesFolder, trimmed);
    }

    /// <summary>Base URL without trailing "/", "/", relative path without leading "/".</summary>
    /// <exception cref="ArgumentException">The base URL is empty.</exception>
    public static string CombineUri(string baseUrl, string relativePath)
    {
        if (string.IsNullOrEmpty(baseUrl)) throw new ArgumentException("Server url cannot be empty.", nameof(baseUrl));
        return baseUrl.TrimEnd('/') + "/" + (relativePath ?? string.Empty).TrimStart('/');
    }

    /// <summary>
    /// The temporary cache path of <paramref name="url"/> and its metadata when present: the base
    /// path "Temp/{name}_{hash}", plus the extension the metadata names.
    /// </summary>
    public static string GetTemporaryCachePathForUrl(string url, out AssetMetadata? metadata)
    {
        var basePath = GetTemporaryCacheBasePathForUrl(url);
        metadata = null;
        var meta = basePath + Cache.MetaExtension;
        if (!FileUtility.FileExists(meta, TargetDirectory.PersistentDataPath)) return basePath;
        metadata = Cache.LoadFileMeta(meta, TargetDirectory.PersistentDataPath);
        return metadata is null ? basePath : basePath + (metadata.fileExtension ?? string.Empty);
    }

    /// <summary>
    /// "Temp/{name}_{hash}": the name is the address's last path segment without extension, reduced to
    /// [A-Za-z0-9._-] and capped; the hash is over the whole address. Downloads always go to this path.
    /// </summary>
    public static string GetTemporaryCacheBasePathForUrl(string url)
    {
        var hash = GetUrlHash(url ?? string.Empty);
        var positive = hash < 0 ? unchecked(-hash) : hash;
        var path = string.Format("{0}{1}{2}_{3}", TemporaryResourcesFolder, Path.DirectorySeparatorChar, GetSafeFileName(url), positive);
        var folder = FileUtility.GetGlobalPathToFile(TemporaryResourcesFolder, TargetDirectory.PersistentDataPath);
        var full = Path.GetFullPath(FileUtility.GetGlobalPathToFile(path, TargetDirectory.PersistentDataPath));
        if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("The cache path of an address left the cache folder.");
        return path;
    }

    /// <summary>
    /// The 32-bit hash of the URL's UTF-16 units: two accumulators from 5381, even units into the
    /// first and odd into the second (×33, XOR), combined as first + second × 0x5D588B65.
    /// </summary>
    public static int GetUrlHash(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        uint first = 5381, second = 5381;
        for (var i = 0; i < url.Length; i++)
        {
            if ((i & 1) == 0) first = unchecked((first * 33) ^ url[i]);
            else second = unchecked((second * 33) ^ url[i]);
        }
        return unchecked((int)(first + second * 1566083941u));
    }

    /// <summary>
    /// The file name of an address's path without its extension, with every character outside
    /// [A-Za-z0-9._-] replaced by "_", at most <see cref="MaxFileNameLength"/> long; the fixed
    /// <see cref="FallbackFileName"/> when nothing usable is left.
    /// </summary>
    public static string GetSafeFileName(string? url)
    {
        var path = url ?? string.Empty;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && !uri.IsFile) path = uri.AbsolutePath;
        else
        {
            var cut = path.IndexOfAny(['?', '#']);
            if (cut >= 0) path = path[..cut];
        }
        var slash = path.LastIndexOfAny(['/', '\\']);
        var segment = slash >= 0 ? path[(slash + 1)..] : path;
        try
        {
            segment = Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
        }
        var dot = segment.LastIndexOf('.');
        if (dot > 0) segment = segment[..dot];
        var sb = new StringBuilder(Math.Min(segment.Length, MaxFileNameLength));
        foreach (var c in segment)
        {
            if (sb.Length == MaxFileNameLength) break;
            sb.Append(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-' ? c : '_');
        }
        var name = sb.ToString();
        return name.Trim('.').Length == 0 ? FallbackFileName : name;
    }

    /// <summary>A relative path that stays inside its folder: not rooted, no ".." segment, no NUL.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\0') || path[0] is '/' or '\\' || Path.IsPathRooted(path)) return false;
        if (path.Length >= 2 && path[1] == ':') return false;
        foreach (var segment in path.Split('/', '\\'))
            if (segment == "..") return false;
        return true;
    }

    private static void RequireSafe(string identifier, string what)
    {
        if (!IsSafeRelativePath(identifier))
            throw new ArgumentException(what + " \"" + identifier + "\" cannot be used as a cache path.");
    }
}
