/*
 * Runs configured resources through their whole life against a test backend: download, storing
 * with metadata, reuse, loading, refusal, cancelling and deletion. A test starts the framework
 * with a configuration, asks the Assets service for a resource, and pumps until the request is
 * done, because downloads and bundle loads advance over frames. It then compares the request's
 * status with the files in the persistent folder, the log messages and the number of downloads the
 * backend counted. That count is what tells a cached load from a fresh one. Tests that plant files
 * in the cache do so before or after the start depending on whether the start-up clean-up should
 * see them.
 */
using Framework.Tests.Analytics;
using Lumora.Assets;
using PublisherBackend.Faults;
using Veyra;

namespace Framework.Tests.Assets;

/// <summary>Configured resources of the "CoreAssets" node, downloaded from the backend, cached, re-used, deleted and loaded.</summary>
public class ConfiguredResourceTests : AssetsTestBase, IClassFixture<BackendFixture>
{
    public ConfiguredResourceTests(BackendFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Loads a texture to its end and checks that the callback ran exactly once. It does not check
    /// for success, because tests of failing loads use it too and inspect the returned request
    /// themselves.
    /// </summary>
    private ITextureRequest LoadTexture(string id = "texture")
    {
        var finished = 0;
        var request = Assets.LoadTexture(id, _ => finished++);
        Assert.True(Pump(() => request.IsDone), "the texture request never finished");
        Assert.Equal(1, finished);
        return request;
    }

    [Fact]
    public void The_framework_starts_with_the_assets_service_registered()
    {
        Assert.True(Start(ConfigJson()));

        Assert.IsType<AssetsService>(global::Core.Assets);
        Assert.Same(global::Core.Assets, global::Core.GetService<IAssetsService>());
        Assert.True(global::Core.Assets!.IsInitialized);
    }

    [Fact]
    public void A_configured_texture_downloads_once_is_stored_with_its_extension_and_survives_the_next_start()
    {
        Assert.True(Start(ConfigJson()));
        Assert.False(Assets.IsResourceUpToDate("texture"));

        var first = LoadTexture();

        Assert.True(first.IsSuccessful, first.Error);
        Assert.Equal(AssetsRequestStatusCode.Success, first.StatusCode);
        // Decodes the served bytes separately, so that size and pixels are compared with an
        // independent result and not just with the stored file.
        var expected = new Texture(1, 1);
        Assert.True(ImageConversion.LoadImage(expected, Served("images/sample.png")));
        Assert.Equal((expected.Width, expected.Height), (first.LoadedTexture!.Width, first.LoadedTexture.Height));
        Assert.Equal(expected.Pixels.ToArray(), first.LoadedTexture.Pixels.ToArray());
        Assert.Equal(Served("images/sample.png"), File.ReadAllBytes(Persistent("AssetBundles/texture.png")));
        // The name without an extension must be free again, or the cache would hold the same
        // texture twice.
        Assert.False(File.Exists(Persistent("AssetBundles/texture")));
        // Compared as exact text because later starts read this file: the version decides whether
        // the resource is current, and the extension leads to the data file.
        Assert.Equal("{\"fileVersion\":1,\"mimeType\":\"image/png\",\"fileExtension\":\".png\"}", File.ReadAllText(Persistent("AssetBundles/texture.meta")));
        Assert.Equal(Persistent("AssetBundles/texture.png"), first.FileDownloadRequestPath());
        Assert.Equal(Persistent("AssetBundles/texture.png"), Assets.GetCachedResourcePath("texture"));

        // Stored with an extension, the file is found through its metadata: no second download.
        Assert.True(Assets.IsResourceUpToDate("texture"));
        var second = LoadTexture();
        Assert.True(second.IsSuccessful);
        Assert.Equal(1, Downloads("images/sample.png"));
        Assert.Contains("Loading resource \"texture\" from local cache...", Messages(LogLevel.Info));

        // The next start's clean-up keeps it.
        Kill();
        Assert.True(Start(ConfigJson()));
        Assert.True(File.Exists(Persistent("AssetBundles/texture.png")));
        Assert.True(LoadTexture().IsSuccessful);
        Assert.Equal(1, Downloads("images/sample.png"));

        // Deletion takes the data file, its metadata and the folder they leave empty.
        Assets.DeleteCachedResource("texture");
        Assert.False(File.Exists(Persistent("AssetBundles/texture.png")));
        Assert.False(File.Exists(Persistent("AssetBundles/texture.meta")));
        Assert.False(Directory.Exists(Persistent("AssetBundles")));
        Assert.False(Assets.IsResourceUpToDate("texture"));
    }

    [Fact]
    public void A_configured_bundle_downloads_loads_over_frames_and_a_second_load_of_the_loaded_bundle_fails()
    {
        Assert.True(Start(ConfigJson()));
        var progress = new List<float>();

        var request = Assets.LoadBundle("bundle", null, r => progress.Add(r.Progress));
        // Checked before any pumping: the request is already downloading when LoadBundle returns.
        Assert.Equal(AssetRequestState.Downloading, request.State);
        Assert.True(Pump(() => request.IsDone));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(AssetRequestState.Idle, request.State);
        Assert.Equal(new[] { "sample.png" }, request.Bundle!.GetAllAssetNames());
        Assert.Equal(1f, progress[^1]);
        Assert.True(File.Exists(Persistent("AssetBundles/bundle")));
        Assert.Contains("{\"fileVersion\":1,\"mimeType\":\"application/octet-stream\",\"fileExtension\":\"\"}", File.ReadAllText(Persistent("AssetBundles/bundle.meta")));

        // The file is current, so this load skips the download and begins in the Loading state. It
        // fails because the first request still holds the bundle in memory, and the download count
        // stays at one.
        var again = Assets.LoadBundle("bundle");
        Assert.Equal(AssetRequestState.Loading, again.State);
        Assert.True(Pump(() => again.IsDone));
        Assert.False(again.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, again.StatusCode);
        Assert.Equal("Requested asset bundle cannot be loaded. Make sure it has not been loaded already.", again.Error);
        Assert.Equal(1, Downloads("bundles/sample.bundle"));
        // Loaded bundles are listed statically, and another test expects that list to be empty, so
        // the bundle is given back here.
        request.Bundle.Unload(false);
    }

    [Fact]
    public void A_bundle_already_in_memory_under_the_variants_resource_name_is_handed_out_without_a_download()
    {
        // This variant names another server path than "bundle" does, so receiving the very same
        // bundle instance can only come from the lookup by the resource name "sample".
        Assert.True(Start(ConfigJson(moreResources: Resource("named", "bundles/missing.bundle", extra: ",\"resourceName\":\"sample\""))));
        var first = Assets.LoadBundle("bundle");
        Assert.True(Pump(() => first.IsDone));

        var named = Assets.LoadBundle("named");

        // No pumping comes before this: a bundle found in memory completes the request within the
        // call.
        Assert.True(named.IsDone);
        Assert.True(named.IsSuccessful);
        Assert.Same(first.Bundle, named.Bundle);
        Assert.Contains("Loading asset bundle \"sample\" from memory...", Messages(LogLevel.Info));
        first.Bundle!.Unload(false);
    }

    [Fact]
    public void A_bundle_load_cut_off_by_the_framework_stopping_finishes_as_failed()
    {
        Assert.True(Start(ConfigJson()));
        var finished = 0;
        var request = Assets.LoadBundle("bundle", _ => finished++);
        // Waits for the gap between the finished download and the finished load. Stopping on
        // IsDone as well lets the next assertion report a missed gap, instead of pumping on for a
        // state that has passed.
        Assert.True(Pump(() => request.State == AssetRequestState.Loading || request.IsDone));
        Assert.False(request.IsDone);

        global::Core.Deinitialize();

        // Nothing is pumped after the stop, so Deinitialize itself has to finish the request and
        // run its callback, or callers would wait forever.
        Assert.True(request.IsDone);
        Assert.False(request.IsSuccessful);
        Assert.Null(request.Bundle);
        Assert.Equal(1, finished);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_second_load_or_download_while_the_variant_downloads_is_refused_with_already_downloading()
    {
        Serve("slow.bin", 64 * 1024);
        // 64 KiB at 16 KiB per second takes about four seconds, which keeps the first download
        // running while the second load, the second download and the cancel are tried.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 16 * 1024 });
        Assert.True(Start(ConfigJson(moreResources: Resource("slow", "slow.bin"))));
        var running = Assets.LoadBundle("slow");
        Assert.True(Assets.IsDownloadingResource("slow"));
        Assert.Same(running, Assets.GetCurrentDownloadRequest("slow"));

        var second = Assets.LoadBundle("slow");
        IAssetFileDownloadRequest? refused = null;
        var progress = new List<float>();
        // The callbacks are progress, success and failure, in that order. A refusal reports
        // progress 1 once and then failure, all before the call returns, so no pumping is needed.
        Assets.DownloadResource("slow", progress.Add, _ => Assert.Fail("no download ran"), r => refused = r);

        Assert.True(second.IsDone);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, second.StatusCode);
        Assert.Equal(AssetsService.AlreadyDownloadingError, second.Error);
        Assert.Equal(AssetRequestState.Idle, second.State);
        Assert.NotNull(refused);
        Assert.True(refused!.IsDone);
        Assert.False(refused.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, refused.StatusCode);
        Assert.Equal(new[] { 1f }, progress);

        Assets.CancelDownload("slow");
        Assert.False(Assets.IsDownloadingResource("slow"));
        // The cancel ends the asset request at once with ClientClosedRequest, whereas the
        // underlying transfer ends later with a status of its own. Code that waits for one must
        // not assume the other.
        Assert.True(running.IsDone);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, running.StatusCode);
        // The transfer reports its cancel later; it removes what it wrote.
        var transfer = ((AssetRequest)running).FileDownloadRequest!;
        Assert.True(Pump(() => transfer.IsDone));
        Assert.Equal(AssetsRequestStatusCode.WebRequestCanceled, transfer.StatusCode);
        Assert.False(File.Exists(Persistent("AssetBundles/slow")));
    }

    [Fact]
    public void Download_without_loading_stores_the_file_and_reports_a_finished_request_when_it_is_current()
    {
        Assert.True(Start(ConfigJson()));
        IAssetFileDownloadRequest? done = null;
        var progress = new List<float>();

        Assets.DownloadResource("texture", progress.Add, r => done = r, r => Assert.Fail(r.Error));
        Assert.True(Assets.IsDownloadingResource("texture"));
        Assert.True(Pump(() => done is not null));

        Assert.True(done!.IsSuccessful);
        // The location is relative to the persistent folder and may use the platform's separator,
        // hence the replacement. DestinationPath, checked further down, is the full path.
        Assert.Equal("AssetBundles/texture.png", done.DownloadedFileLocation!.Replace('\\', '/'));
        Assert.False(Assets.IsDownloadingResource("texture"));
        Assert.Equal(1f, progress[^1]);

        IAssetFileDownloadRequest? cached = null;
        // The file is current now, so the success callback runs before the call returns, with a
        // finished request that points at the cached file. Progress and failure callbacks may be
        // null.
        Assets.DownloadResource("texture", null, r => cached = r, null);
        Assert.NotNull(cached);
        Assert.True(cached!.IsSuccessful);
        Assert.Equal(Persistent("AssetBundles/texture.png"), cached.DestinationPath);
        Assert.Equal(1, Downloads("images/sample.png"));
    }

    [Fact]
    public void Misuse_is_refused_with_its_message()
    {
        Assert.True(Start(ConfigJson()));

        Assert.Equal("Could not find resource named \"nope\" in Assets config.", Assert.Throws<ArgumentException>(() => Assets.LoadTexture("nope")).Message);
        Assert.Equal("Variant with identifier \"red\" does not exist in \"texture\" resource.",
            Assert.Throws<ArgumentException>(() => Assets.LoadTexture("texture", "red")).Message);
        Assets.CancelDownload("texture");
        Assert.Contains("There is no asset download request being active for the resource: texture.", Messages(LogLevel.Warning));
        // A plain AssetRequest is neither a texture nor a bundle request, so the loader cannot
        // tell how to read the file and throws before it matters whether "x" exists.
        Assert.Equal("Unsupported AssetRequest type: Lumora.Assets.AssetRequest.",
            Assert.Throws<ArgumentException>(() => AssetsResourcesLoader.LoadResourceFromFile(new AssetRequest(), "x", Lumora.Utility.TargetDirectory.PersistentDataPath)).Message);

        var file = new AssetFileDownloadRequest(FileUrl("images/sample.png"), "Temp/twice", 1, 60000);
        var succeeded = 0;
        // One request object serves one download. The second start, during the transfer, and the
        // third, after its end, each log their own error, so the success callback and the download
        // count both stay at one.
        file.StartDownload(null, _ => succeeded++, null);
        file.StartDownload();
        Assert.Contains("The download process has already been started", Messages(LogLevel.Error));
        Assert.True(Pump(() => file.IsDone));
        file.StartDownload();
        Assert.Contains("The download process has already been finalized.", Messages(LogLevel.Error));
        Assert.Equal(1, succeeded);
        Assert.Equal(1, Downloads("images/sample.png"));

        // Loading from the cache: nothing is downloading, so a cancel only warns.
        var cached = new TextureRequest();
        var finished = 0;
        cached.Finished += _ => finished++;
        // Names "Temp/twice.png" although the request was created for "Temp/twice": the extension
        // was added when the download was stored.
        AssetsResourcesLoader.LoadResourceFromFile(cached, "Temp/twice.png", Lumora.Utility.TargetDirectory.PersistentDataPath);
        cached.CancelDownload();
        // The texture load completed inside LoadResourceFromFile, so the cancel finds a finished
        // request. It must neither turn the success into a failure nor raise Finished again.
        Assert.True(cached.IsSuccessful);
        Assert.Equal(1, finished);
        Assert.Contains("Cannot cancel request which is currently not downloading file.", Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_file_that_is_not_an_image_fails_the_texture_request_with_load_failed()
    {
        // The page downloads normally and only decoding it as an image fails.
        Assert.True(Start(ConfigJson(moreResources: Resource("page", "pages/sample.html"))));

        var request = LoadTexture("page");

        Assert.False(request.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, request.StatusCode);
        Assert.Equal(AssetsResourcesLoader.TextureLoadError, request.Error);
        Assert.Null(request.LoadedTexture);
        // The failure lies in loading, not in storing: the file stays cached and current, so
        // another load would not download it again.
        Assert.True(Assets.IsResourceUpToDate("page"));
    }

    [Fact]
    public void A_stale_file_at_the_extension_path_is_replaced_by_the_new_download()
    {
        Directory.CreateDirectory(Persistent("AssetBundles"));
        File.WriteAllText(Persistent("AssetBundles/texture.png"), "stale");
        // Version 0 is below the default requirement of 1, so the entry is out of date and the
        // load downloads again. The new file must then take the place of the old texture.png,
        // which already occupies its final name.
        File.WriteAllText(Persistent("AssetBundles/texture.meta"), "{\"fileVersion\":0,\"mimeType\":\"image/png\",\"fileExtension\":\".png\"}");
        Assert.True(Start(ConfigJson()));

        var request = LoadTexture();

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(Served("images/sample.png"), File.ReadAllBytes(Persistent("AssetBundles/texture.png")));
        Assert.False(File.Exists(Persistent("AssetBundles/texture")));
    }

    [Fact]
    public void A_move_that_fails_fails_the_request_with_save_failed_and_deletes_the_download()
    {
        Assert.True(Start(ConfigJson()));
        // A folder where the file belongs: the move cannot replace it.
        Directory.CreateDirectory(Persistent("AssetBundles/texture.png/blocked"));

        var request = LoadTexture();

        Assert.False(request.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceSaveFailed, request.StatusCode);
        // The save error is raised in the transfer and passed on unchanged, so both objects carry
        // the same status.
        Assert.Equal(AssetsRequestStatusCode.ResourceSaveFailed, request.FileDownloadStatus());
        Assert.False(File.Exists(Persistent("AssetBundles/texture")));
        Assert.False(File.Exists(Persistent("AssetBundles/texture.meta")));
        // With both the download and its metadata gone, a failed move leaves nothing that a later
        // check could take for a valid entry.
        Assert.False(Assets.IsResourceUpToDate("texture"));
    }

    [Theory]
    [InlineData(false, AssetsRequestStatusCode.ResourceSaveFailed)]
    [InlineData(true, AssetsRequestStatusCode.NoSpaceOnDisk)]
    public void Metadata_that_cannot_be_written_fails_the_request_with_a_save_status(bool diskFull, int status)
    {
        // /dev/full is a Linux device on which every write fails for lack of space. Where it does
        // not exist, the disk-full case ends here without checking anything.
        if (diskFull && !File.Exists("/dev/full")) return;
        Assert.True(Start(ConfigJson(moreResources: Resource("page", "pages/sample.html"))));
        Directory.CreateDirectory(Persistent("AssetBundles"));
        // Metadata is written to page.meta.tmp and then takes the name page.meta. The link makes
        // the write itself run out of space, while the folder in the other branch blocks the final
        // name, so the two cases fail at different steps and give different statuses.
        if (diskFull) File.CreateSymbolicLink(Persistent("AssetBundles/page.meta.tmp"), "/dev/full");
        else Directory.CreateDirectory(Persistent("AssetBundles/page.meta/blocked"));
        IAssetFileDownloadRequest? failed = null;

        Assets.DownloadResource("page", null, _ => Assert.Fail("succeeded"), r => failed = r);
        Assert.True(Pump(() => failed is not null));

        Assert.Equal(status, failed!.StatusCode);
        Assert.False(failed.IsSuccessful);
        Assert.Contains("Could not create meta file for asset 'AssetBundles/page' in version '1'. The file might be corrupted.", Messages(LogLevel.Error));
        // A resource without metadata does not count as current, whatever became of its data file.
        Assert.False(Assets.IsResourceUpToDate("page"));
        Assert.False(Assets.IsDownloadingResource("page"));
    }

    [Fact]
    public void A_file_at_the_older_cache_path_is_moved_to_the_cache_path_and_loaded_without_a_download()
    {
        Assert.True(Start(ConfigJson()));
        // Placed after the start: the start-up clean-up removes files that no variant owns.
        Directory.CreateDirectory(Persistent("AssetBundles/images"));
        File.Copy(Path.Combine(Backend.Server.FilesDirectory, "images/sample.png"), Persistent("AssetBundles/images/sample.png"));
        // The older layout follows the server path and appends ".meta" after the full file name,
        // whereas the present one uses the identifier. As the extension recorded here is empty,
        // the moved file ends up as "AssetBundles/texture" and not as texture.png.
        File.WriteAllText(Persistent("AssetBundles/images/sample.png.meta"), "{\"fileVersion\":1,\"mimeType\":\"image/png\",\"fileExtension\":\"\"}");

        var request = LoadTexture();

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Contains("Moving resource \"texture\" to the new path...", Messages(LogLevel.Info));
        Assert.True(File.Exists(Persistent("AssetBundles/texture")));
        Assert.True(File.Exists(Persistent("AssetBundles/texture.meta")));
        Assert.False(File.Exists(Persistent("AssetBundles/images/sample.png")));
        Assert.Equal(0, Downloads("images/sample.png"));
    }

    /// <summary>
    /// An empty address counts as no own server, so the shared one delivers the file and counts one
    /// download. Any other address replaces the shared server even when nothing answers there: the
    /// load fails and the backend counts zero, which shows that there is no silent fallback.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("http://127.0.0.1:1/nowhere/", false)]
    public void A_variants_own_server_is_used_only_when_it_names_an_address(string customUrl, bool loads)
    {
        Assert.True(Start(ConfigJson(moreResources: Resource("custom", "images/sample.png", extra: ",\"customServerConfig\":{\"url\":\"" + customUrl + "\"}"))));

        var request = LoadTexture("custom");

        Assert.Equal(loads, request.IsSuccessful);
        Assert.Equal(loads ? 1 : 0, Downloads("images/sample.png"));
    }

    [Fact]
    public void A_package_copy_newer_than_required_is_loaded_from_streaming_assets_with_a_warning()
    {
        var streaming = Path.Combine(Root, "streaming", "packed");
        Directory.CreateDirectory(streaming);
        File.Copy(Path.Combine(Backend.Server.FilesDirectory, "images/sample.png"), Path.Combine(streaming, "sample.png"));
        // Version 2 in the package exceeds the required version. That is accepted with a warning,
        // and the copy is read in place.
        Assert.True(Start(ConfigJson(moreResources: Resource("packed", "images/sample.png",
            extra: ",\"streamingAssetsPath\":\"packed/sample.png\",\"versionInStreamingAssets\":2"))));

        // True although nothing has been cached yet: a sufficient package copy is enough to make a
        // resource current.
        Assert.True(Assets.IsResourceUpToDate("packed"));
        var request = LoadTexture("packed");

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Contains("Resource \"packed\" version in streaming assets is higher than required. It can cause unexpected error in future updates.", Messages(LogLevel.Warning));
        Assert.Contains("Loading resource \"packed\" from streaming assets...", Messages(LogLevel.Info));
        Assert.Equal(0, Downloads("images/sample.png"));
    }
}

/// <summary>
/// Gives the tests a view of the transfer behind a texture request, which ITextureRequest is cast
/// to AssetRequest to reach. Both methods return null when the request has no transfer, so a failed
/// comparison shows null instead of throwing.
/// </summary>
internal static class RequestViews
{
    public static string? FileDownloadRequestPath(this ITextureRequest request) => ((AssetRequest)request).FileDownloadRequest?.DestinationPath;

    public static int? FileDownloadStatus(this ITextureRequest request) => ((AssetRequest)request).FileDownloadRequest?.StatusCode;
}
