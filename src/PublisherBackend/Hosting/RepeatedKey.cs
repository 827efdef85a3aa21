using System.Text;
using System.Text.Json;

namespace PublisherBackend.Hosting;

/// <summary>
/// Names a key that appears twice in one object of a JSON text. The parser refuses such text
/// but shortens long names in its message; this gives the whole name and where it is.
/// </summary>
internal static class RepeatedKey
{
    private sealed class Frame(string path, bool isObject)
    {
        public string Path { get; } = path;
        public HashSet<string>? Keys { get; } = isObject ? new HashSet<string>(StringComparer.Ordinal) : null;
        public string? Name { get; set; }
        public int Index { get; set; }

        public string ChildPath() => Keys != null ? Path + "." + Name : $"{Path}[{Index}]";
    }

    /// <summary>"the key "k" appears twice in the object at $.a", or null when no key repeats (or the text is otherwise broken).</summary>
    public static string? Describe(string json, JsonCommentHandling comments = JsonCommentHandling.Disallow)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions
        {
            CommentHandling = comments == JsonCommentHandling.Disallow ? comments : JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        });
        var frames = new Stack<Frame>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        var path = frames.TryPeek(out var parent) ? parent.ChildPath() : "$";
                        frames.Push(new Frame(path, reader.TokenType == JsonTokenType.StartObject));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        if (frames.TryPeek(out var outer)) outer.Index++;
                        break;
                    case JsonTokenType.PropertyName:
                        var frame = frames.Peek();
                        frame.Name = reader.GetString()!;
                        if (!frame.Keys!.Add(frame.Name)) return $"the key \"{frame.Name}\" appears twice in the object at {frame.Path}";
                        break;
                    default:
                        if (frames.TryPeek(out var holder)) holder.Index++;
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
