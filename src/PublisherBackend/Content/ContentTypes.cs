namespace PublisherBackend.Content;

/// <summary>
/// Content types by file extension. Sent without parameters ("text/html", not
/// "text/html; charset=utf-8") because downloaders pick the cached file's extension by
/// exact comparison of the header.
/// </summary>
public static class ContentTypes
{
    public const string Html = "text/html";
    public const string Png = "image/png";
    public const string Jpeg = "image/jpeg";
    public const string Gif = "image/gif";
    public const string Mp4 = "video/mp4";
    public const string Json = "application/json";
    public const string Binary = "application/octet-stream";

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = Html,
        [".htm"] = Html,
        [".png"] = Png,
        [".jpg"] = Jpeg,
        [".jpeg"] = Jpeg,
        [".gif"] = Gif,
        [".mp4"] = Mp4,
        [".json"] = Json,
        [".txt"] = "text/plain",
        [".csv"] = "text/csv",
        [".bundle"] = Binary,
        [".bin"] = Binary,
    };

    public static string ForPath(string path) =>
        ByExtension.TryGetValue(Path.GetExtension(path), out var type) ? type : Binary;
}
