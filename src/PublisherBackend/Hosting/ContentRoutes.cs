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
            return Results.File(full, ContentTypes.ForPath(full), enableRangeProcessing: true);
        }).WithMetadata(new EndpointKey(BackendEndpoint.Files));
    }

    private static IResult Served(HttpContext context, BackendState state, byte[]? bytes, string contentType)
    {
        if (bytes == null) return Answers.Refused(state, context, RecordKind.Downloads, 404, "no such creative");
        state.Log.Add(RequestFacts.Record(context, RecordKind.Downloads, 200));
        return Results.Bytes(bytes, contentType);
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    internal static string? ResolveInside(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(rootWithSeparator, relative.Replace('\\', '/')));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
