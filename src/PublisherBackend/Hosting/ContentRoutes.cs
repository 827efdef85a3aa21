using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PublisherBackend.Content;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Hosting;

/// <summary>Host pages, generated creatives and the static file area.</summary>
internal static class ContentRoutes
{
    public static void Map(WebApplication app, BackendState state)
    {
        app.MapGet("/hosts/{file}", (HttpContext context, string file) =>
        {
            var page = HostPages.Get(file);
            return Served(context, state, page == null ? null : Encoding.UTF8.GetBytes(page), ContentTypes.Html);
        }).WithMetadata(new EndpointKey(BackendEndpoint.Creatives));

        app.MapGet("/creatives/{appId}/{file}", (HttpContext context, string appId, string file) =>
        {
            Campaigns.PromotedApp? promoted;
            try
            {
                promoted = state.Campaign.Read().PromotedApps.FirstOrDefault(a => a.AppId == appId);
            }
            catch (FormatException e)
            {
                return Answers.Refused(state, context, RecordKind.Downloads, 500, e.Message);
            }
            var bytes = promoted == null
                ? null
                : state.Creatives.Create(promoted.AppName, Rgb.TryParse(promoted.Color) ?? Rgb.FromName(promoted.AppId), file);
            return Served(context, state, bytes, ContentTypes.ForPath(file));
        }).WithMetadata(new EndpointKey(BackendEndpoint.Creatives));

        app.MapGet("/files/{**path}", (HttpContext context, string? path) =>
        {
            var full = ResolveInside(state.FilesRoot, path);
            if (full == null || !File.Exists(full))
                return Answers.Refused(state, context, RecordKind.Downloads, 404, "no such file");
            state.Log.Add(RequestFacts.Record(context, RecordKind.Downloads, 200));
            // Typed by the name asked for, not by where a link leads.
            return Results.File(full, ContentTypes.ForPath(path!), enableRangeProcessing: true);
        }).WithMetadata(new EndpointKey(BackendEndpoint.Files));
    }

    private static IResult Served(HttpContext context, BackendState state, byte[]? bytes, string contentType)
    {
        if (bytes == null) return Answers.Refused(state, context, RecordKind.Downloads, 404, "no such creative");
        state.Log.Add(RequestFacts.Record(context, RecordKind.Downloads, 200));
        return Results.Bytes(bytes, contentType);
    }

    /// <summary>
    /// The real path of <paramref name="relative"/> under <paramref name="root"/>, every symbolic
    /// link resolved, or null when it would leave the root: by ".." or by a link (of the file or
    /// of a folder on the way) that points elsewhere.
    /// </summary>
    internal static string? ResolveInside(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var rootWithSeparator = WithSeparator(root);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(rootWithSeparator, relative.Replace('\\', '/')));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return null;

        var realRoot = RealPath(root);
        var real = RealPath(full);
        if (realRoot == null || real == null) return null;
        return real.StartsWith(WithSeparator(realRoot), StringComparison.Ordinal) ? real : null;
    }

    private static string WithSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) ? path : path + Path.DirectorySeparatorChar;

    /// <summary>
    /// <paramref name="path"/> (absolute) with every symbolic link on the way replaced by its
    /// target, ".." taken after the link it follows, as the operating system walks it; the parts
    /// that do not exist are kept as they are. Null for a loop of links.
    /// </summary>
    internal static string? RealPath(string path)
    {
        const int maxLinks = 40;
        char[] separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];
        var root = Path.GetPathRoot(path) ?? "/";
        var pending = new Stack<string>(path[root.Length..].Split(separators, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var resolved = new List<string>();
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                if (resolved.Count > 0) resolved.RemoveAt(resolved.Count - 1);
                continue;
            }
            var current = Path.Combine(root, Path.Combine([.. resolved, part]));
            string? target;
            try
            {
                target = new FileInfo(current).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target == null)
            {
                resolved.Add(part);
                continue;
            }
            if (++links > maxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                root = Path.GetPathRoot(target) ?? root;
                resolved.Clear();
                target = target[root.Length..];
            }
            foreach (var step in target.Split(separators, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(step);
        }
        return Path.Combine(root, Path.Combine([.. resolved]));
    }
}
