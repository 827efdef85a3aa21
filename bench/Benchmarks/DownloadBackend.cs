using PublisherBackend;

namespace Benchmarks;

/// <summary>
/// The local backend serving a set of random files under /files/bench/, an output folder and a bare
/// HttpClient that downloads them as a baseline: what every download measurement compares against.
/// </summary>
public sealed class DownloadBackend : IAsyncDisposable
{
    private readonly HttpClient raw = new(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    private DownloadBackend(PublisherBackendFixture fixture, int count, string output)
    {
        Fixture = fixture;
        Count = count;
        Output = output;
    }

    public PublisherBackendFixture Fixture { get; }

    /// <summary>How many files are served (file0.bin ...).</summary>
    public int Count { get; }

    /// <summary>A folder for downloaded files, deleted with the backend.</summary>
    public string Output { get; }

    public static async Task<DownloadBackend> StartAsync(int count, int fileSize)
    {
        var fixture = await PublisherBackendFixture.StartAsync();
        var bytes = new byte[fileSize];
        new Random(1).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(fixture.Server.FilesDirectory, "bench"));
        for (var i = 0; i < count; i++)
            await File.WriteAllBytesAsync(Path.Combine(fixture.Server.FilesDirectory, "bench", $"file{i}.bin"), bytes);
        var output = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(output);
        return new DownloadBackend(fixture, count, output);
    }

    /// <summary>The address of file <paramref name="i"/>; a <paramref name="query"/> makes it a different address for the same bytes.</summary>
    public string Url(int i, string? query = null) =>
        Fixture.Server.Url($"/files/bench/file{i}.bin").ToString() + (query is null ? "" : "?" + query);

    /// <summary>Deletes every file in <see cref="Output"/>.</summary>
    public void ClearOutput()
    {
        foreach (var file in Directory.EnumerateFiles(Output)) File.Delete(file);
    }

    /// <summary>
    /// Every file at once with the bare client, each into Output/{prefix}{i}.bin. Runs on the thread pool:
    /// the caller may be a frame loop's thread, whose context only runs continuations when frames run.
    /// </summary>
    public Task RawDownloads(string prefix = "raw") =>
        Task.Run(() => Task.WhenAll(Enumerable.Range(0, Count).Select(async i =>
        {
            using var response = await raw.GetAsync(Url(i), HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync();
            await using var file = new FileStream(Path.Combine(Output, $"{prefix}{i}.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            await body.CopyToAsync(file);
        })));

    public async ValueTask DisposeAsync()
    {
        raw.Dispose();
        await Fixture.DisposeAsync();
        try { Directory.Delete(Output, recursive: true); } catch (IOException) { }
    }
}
