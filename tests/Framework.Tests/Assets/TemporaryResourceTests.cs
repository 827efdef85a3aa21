/*
 * Follows address-keyed files through their life: download, reuse, replacement by a newer version,
 * loading as texture or bundle, and deletion. Each test starts the assets service first, then
 * requests a file and runs frames with Pump until a callback has come. Results are checked in
 * three places: the returned request, the files under the persistent folder, and the number of
 * downloads the backend counted. That count tells a cache hit from a repeated transfer.
 */
using Framework.Tests.Analytics;
using Lumora.Assets;
using Veyra;

namespace Framework.Tests.Assets;

/// <summary>Temporary (address-keyed) resources: downloaded under "Temp", found through their metadata, re-downloaded for a newer version.</summary>
public class TemporaryResourceTests : AssetsTestBase, IClassFixture<BackendFixture>
{
    public TemporaryResourceTests(BackendFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Both callbacks store the request, so a failed download ends the wait as well. Callers must
    /// therefore check IsSuccessful themselves.
    /// </summary>
    private IAssetFileDownloadRequest Download(string url, uint version)
    {
        IAssetFileDownloadRequest? result = null;
        Assets.DownloadTemporaryResource(url, version, null, r => result = r, r => result = r);
        Assert.True(Pump(() => result is not null));
        return result!;
    }

    /// <summary>
    /// The path is relative and has no extension; tests append ".html", ".png" or ".meta" and
    /// resolve it with Persistent.
    /// </summary>
    private string BasePath(string url) => AssetsUtility.GetTemporaryCacheBasePathForUrl(url);

    [Fact]
    public void A_temporary_file_is_stored_with_its_extension_reused_and_deleted()
    {
        Assert.True(Start(ConfigJson()));
        var url = FileUrl("pages/sample.html");
        Assert.Null(Assets.GetCachedTemporaryResourcePath(url));

        var first = Download(url, 1);

        Assert.True(first.IsSuccessful, first.Error);
        var stored = Persistent(BasePath(url) + ".html");
        Assert.Equal(stored, first.DestinationPath);
        Assert.Equal(url, first.FileUrl);
        Assert.Equal(Served("pages/sample.html"), File.ReadAllBytes(stored));
        Assert.Equal(stored, Assets.GetCachedTemporaryResourcePath(url));
        Assert.True(Assets.IsTemporaryResourceUpToDate(url, 1));
        // The stored version is 1, so asking for 2 reports the same file as outdated.
        Assert.False(Assets.IsTemporaryResourceUpToDate(url, 2));

        var again = Download(url, 1);
        Assert.True(again.IsSuccessful);
        Assert.Equal(stored, again.DestinationPath);
        // The second request for version 1 succeeded with the same path, yet the backend still
        // counts one transfer.
        Assert.Equal(1, Downloads("pages/sample.html"));

        Assets.DeleteTemporaryResource(url);
        Assert.False(File.Exists(stored));
        Assert.False(File.Exists(Persistent(BasePath(url) + ".meta")));
        // Deleting the last temporary resource removes the folder too, not just the file and its
        // metadata.
        Assert.False(Directory.Exists(Persistent("Temp")));
        Assert.Null(Assets.GetCachedTemporaryResourcePath(url));
    }

    [Fact]
    public void A_newer_version_downloads_again_into_the_same_file_without_doubling_the_extension()
    {
        Assert.True(Start(ConfigJson()));
        var url = FileUrl("images/sample.png");
        Assert.True(Download(url, 1).IsSuccessful);

        var newer = Download(url, 2);

        Assert.True(newer.IsSuccessful, newer.Error);
        Assert.Equal(2, Downloads("images/sample.png"));
        // The exact listing catches leftovers and a doubled extension such as ".png.png". Ordinal
        // order puts ".meta" before ".png".
        Assert.Equal(new[] { Path.GetFileName(BasePath(url)) + ".meta", Path.GetFileName(BasePath(url)) + ".png" },
            Directory.GetFiles(Persistent("Temp")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // This matches raw text, so it also depends on the metadata being written without a space
        // after the colon.
        Assert.Contains("\"fileVersion\":2", File.ReadAllText(Persistent(BasePath(url) + ".meta")));
        Assert.True(Assets.IsTemporaryResourceUpToDate(url, 2));
        Assert.Equal(Persistent(BasePath(url) + ".png"), Assets.GetCachedTemporaryResourcePath(url));
    }

    [Fact]
    public void A_finished_download_writes_its_metadata_and_moves_its_file_without_waiting_for_a_frame()
    {
        Assert.True(Start(ConfigJson()));
        var url = FileUrl("images/sample.png");
        var ended = false;
        Assets.DownloadTemporaryResource(url, 1, null, _ => ended = true, _ => ended = true);
        var meta = Persistent(BasePath(url) + ".meta");
        var stored = Persistent(BasePath(url) + ".png");

        // No frame runs: many downloads ending together must not queue their file work on the main thread.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(meta) && File.Exists(stored)) && watch.Elapsed < WallLimit) Thread.Sleep(2);

        Assert.True(File.Exists(meta), "the metadata waited for the main thread");
        Assert.True(File.Exists(stored), "the move onto the extension waited for the main thread");
        // Both files are in place while the callback has not run: file work happens off the main
        // thread, but callers are told during a frame.
        Assert.False(ended);
        Assert.True(Pump(() => ended));
        Assert.Equal(stored, Assets.GetCachedTemporaryResourcePath(url));
    }

    [Fact]
    public void A_temporary_texture_and_bundle_load_from_the_backend_and_then_from_the_cache()
    {
        Assert.True(Start(ConfigJson()));
        var textureUrl = FileUrl("images/sample.png");
        var bundleUrl = FileUrl("bundles/sample.bundle");

        var texture = Assets.LoadTemporaryTexture(textureUrl, 1, TextureFormat.RGBA32, 1, true);
        var bundle = Assets.LoadTemporaryBundle(bundleUrl, 1);
        // One pump waits for both, so the texture and the bundle are loaded side by side.
        Assert.True(Pump(() => texture.IsDone && bundle.IsDone));

        Assert.True(texture.IsSuccessful, texture.Error);
        Assert.Equal(TextureFormat.RGBA32, texture.LoadedTexture!.Format);
        Assert.True(texture.LoadedTexture.Linear);
        Assert.True(bundle.IsSuccessful, bundle.Error);
        Assert.Contains("sample.png", bundle.Bundle!.GetAllAssetNames());
        bundle.Bundle.Unload(false);

        var cached = Assets.LoadTemporaryTexture(textureUrl, 1);
        // No frame has run since the call, so a load from the cache must be complete when the
        // method returns.
        Assert.True(cached.IsDone);
        Assert.True(cached.IsSuccessful);
        // Still one transfer, although the first load asked for a format and linear colour and the
        // second did not.
        Assert.Equal(1, Downloads("images/sample.png"));
        Assert.Contains("Will load resource '" + textureUrl + "' from local cache under path '" + BasePath(textureUrl) + ".png'.", Messages(LogLevel.Info));
    }

    [Fact]
    public void Using_a_cached_temporary_file_records_the_access_time_itself()
    {
        Assert.True(Start(ConfigJson()));
        var url = FileUrl("images/sample.png");
        Assert.True(Download(url, 1).IsSuccessful);
        var file = Persistent(BasePath(url) + ".png");
        // An access time after the modification time, within the day: relatime and noatime mounts leave it on a read.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-10));
        // An hour ahead lies outside the one-minute window checked below, so the assertion can
        // pass just when the time was set back to now.
        File.SetLastAccessTimeUtc(file, DateTime.UtcNow.AddHours(1));

        var request = Assets.LoadTemporaryTexture(url, 1);

        Assert.True(request.IsSuccessful);
        Assert.InRange(File.GetLastAccessTimeUtc(file), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));

        // Moved ahead again so that the download call is tested by itself and cannot pass on the
        // time left by the texture load.
        File.SetLastAccessTimeUtc(file, DateTime.UtcNow.AddHours(1));
        Assert.True(Download(url, 1).IsSuccessful);
        Assert.InRange(File.GetLastAccessTimeUtc(file), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void An_empty_address_fails_with_no_request_after_progress_one()
    {
        Assert.True(Start(ConfigJson()));
        var calls = new List<string>();

        // The callbacks run before the call returns, with no pump. Progress reports 1 even though
        // the request fails, and the failure callback receives null, so a handler must not read
        // the request without a check.
        Assets.DownloadTemporaryResource("", 1, p => calls.Add("progress " + p), _ => calls.Add("succeeded"), r => calls.Add("failed " + (r is null)));

        Assert.Equal(new[] { "progress 1", "failed True" }, calls);
        Assert.Contains("Invalid url ``.", Messages(LogLevel.Error));
    }
}
