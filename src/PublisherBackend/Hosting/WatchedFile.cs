namespace PublisherBackend.Hosting;

/// <summary>
/// A file a user may edit while the backend runs: parsed again whenever its time stamp or
/// size changes, otherwise served from the last parse.
/// </summary>
internal sealed class WatchedFile<T>(string path, Func<string, T> parse) where T : class
{
    private readonly object gate = new();
    private (DateTime Written, long Length) stamp;
    private T? value;
    private string? error;

    public string Path { get; } = path;

    /// <summary>The parsed content; throws <see cref="FormatException"/> when the file is missing or invalid.</summary>
    public T Read()
    {
        lock (gate)
        {
            var info = new FileInfo(Path);
            if (!info.Exists) throw new FormatException($"{System.IO.Path.GetFileName(Path)} does not exist");
            var current = (info.LastWriteTimeUtc, info.Length);
            if (current != stamp || (value == null && error == null))
            {
                stamp = current;
                try
                {
                    value = parse(File.ReadAllText(Path));
                    error = null;
                }
                catch (Exception e) when (e is FormatException or IOException)
                {
                    value = null;
                    error = $"{System.IO.Path.GetFileName(Path)} is not valid: {e.Message}";
                }
            }
            return value ?? throw new FormatException(error);
        }
    }
}
