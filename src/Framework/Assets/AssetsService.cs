/*
 * Resolves resource and variant names against the configuration and serves each request from a
 * copy that is new enough, starting a transfer only when there is none. The public methods go
 * through GetResource and GetVariant and end in LoadResource, Download or the temporary-resource
 * methods. The running download of a variant is kept on the variant itself, in DownloadRequest;
 * status queries, cancelling and the refusal of a second download all read that slot. Temporary
 * resources are keyed by address and version and never enter it. Initialize reads the
 * configuration before cleaning the cache, and Deinitialize cancels downloads before dropping it.
 */
using Lumora.Assets.Config;
using Lumora.Utility;
using Lumora.Veyra;
using Veyra;

namespace Lumora.Assets;

/// <summary>
/// Downloads configured and temporary resources into the cache under the persistent data folder and
/// loads them as textures or asset bundles. One download per configured variant at a time. At start
/// it removes cached files of resources the configuration no longer lists and temporary files unused
/// for longer than the retention period.
/// </summary>
[RequiredServices(typeof(IComponentHostService))]
public class AssetsService : CoreService, IAssetsService
{
    /// <summary>
    /// Error text given to a request that finds the variant's slot taken; LoadResource and Download
    /// both pair it with the AlreadyDownloading status.
    /// </summary>
    public const string AlreadyDownloadingError =
        "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";

    /// <summary>
    /// Null until Initialize or the first read of Node, and again after Deinitialize. The running
    /// downloads hang on the variants inside this node, so replacing it loses sight of them.
    /// </summary>
    private AssetsConfigNode? configNode;
    /// <summary>
    /// Variant names accepted by GetVariant when the caller names none. It acts as a set: the order
    /// of the resource's own variants decides, not the order here.
    /// </summary>
    private readonly List<string> defaultVariants = new();

    /// <summary>
    /// Creates and keeps a default node when none was read, so members used before Initialize or
    /// after Deinitialize do not meet a null configuration.
    /// </summary>
    private AssetsConfigNode Node => configNode ??= new AssetsConfigNode();

    protected override void Initialize()
    {
        // The configuration has to be in place before the clean-up, because the clean-up works out
        // which cached files to keep from the resources listed in it. A missing configuration or
        // node is replaced by a default one.
        configNode = global::Core.Config?.GetConfigNode<AssetsConfigNode>(AssetsConfigNode.ConfigKey) ?? new AssetsConfigNode();
        CleanCache(DateTime.UtcNow);
    }

    /// <summary>
    /// Default variants are forgotten too, so they must be added again after a restart of the
    /// service.
    /// </summary>
    protected override void Deinitialize()
    {
        defaultVariants.Clear();
        // Must come before configNode is cleared: CancelAllDownloads finds the running requests by
        // walking that node and returns at once when it is null.
        CancelAllDownloads();
        configNode = null;
    }

    // ---- variants ----

    public void AddDefaultVariant(string variantIdentifier) => defaultVariants.Add(variantIdentifier);

    /// <summary>
    /// Hands out the live list, not a copy; a caller that changes it changes how GetVariant
    /// resolves from then on.
    /// </summary>
    public List<string> GetDefaultVariants() => defaultVariants;

    // ---- status ----

    public bool IsDownloadingResource(string resourceIdentifier) => GetVariant(GetResource(resourceIdentifier)).IsDownloading;

    /// <summary>
    /// An unknown resource or variant name throws ArgumentException here, as in the other members
    /// that resolve names, instead of answering false.
    /// </summary>
    public bool IsDownloadingResource(string resourceIdentifier, string variantIdentifier) =>
        GetVariant(GetResource(resourceIdentifier), variantIdentifier).IsDownloading;

    /// <summary>
    /// Null when the slot is empty. After LoadTexture or LoadBundle it is the very request the
    /// caller received; after DownloadResource it is a plain AssetRequest that only tracks the
    /// transfer.
    /// </summary>
    public IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier) => GetVariant(GetResource(resourceIdentifier)).DownloadRequest;

    public IAssetRequest? GetCurrentDownloadRequest(string resourceIdentifier, string variantIdentifier) =>
        GetVariant(GetResource(resourceIdentifier), variantIdentifier).DownloadRequest;

    /// <summary>
    /// Cancelling an idle variant only logs a warning, while an unknown name throws.
    /// </summary>
    public void CancelDownload(string resourceIdentifier)
    {
        var variant = GetVariant(GetResource(resourceIdentifier));
        if (variant.DownloadRequest is null)
        {
            Log.WarningFormat("There is no asset download request being active for the resource: {0}.", resourceIdentifier);
            return;
        }
        Cancel(variant);
    }

    public void CancelDownload(string resourceIdentifier, string variantIdentifier)
    {
        var variant = GetVariant(GetResource(resourceIdentifier), variantIdentifier);
        if (variant.DownloadRequest is null)
        {
            Log.WarningFormat("There is no asset download request being active for the resource: {0} with variant {1}.", resourceIdentifier, variantIdentifier);
            return;
        }
        Cancel(variant);
    }

    /// <summary>
    /// Reaches the downloads registered on configured variants, tolerating null lists and entries.
    /// Temporary downloads have no slot and go on running.
    /// </summary>
    public void CancelAllDownloads()
    {
        // Tests the field rather than Node, since reading Node would create a fresh configuration
        // just to find nothing to cancel.
        if (configNode is null) return;
        foreach (var resource in configNode.resources ?? new List<AssetsResource>())
        foreach (var variant in resource?.GetVariants() ?? [])
            if (variant?.DownloadRequest is not null) Cancel(variant);
    }

    /// <summary>
    /// True when either the copy shipped in streaming assets or the cached file satisfies
    /// requiredVersion. The server is not asked, so "up to date" means relative to the
    /// configuration.
    /// </summary>
    public bool IsResourceUpToDate(string resourceIdentifier) => IsUpToDate(GetResource(resourceIdentifier), GetVariant(GetResource(resourceIdentifier)));

    public bool IsResourceUpToDate(string resourceIdentifier, string variantIdentifier)
    {
        var resource = GetResource(resourceIdentifier);
        return IsUpToDate(resource, GetVariant(resource, variantIdentifier));
    }

    /// <summary>
    /// Works from the cache layout alone: the path points into the persistent data folder even when
    /// the variant would be loaded from streaming assets.
    /// </summary>
    public string GetCachedResourcePath(string resourceIdentifier)
    {
        var resource = GetResource(resourceIdentifier);
        return CachedPath(resource, GetVariant(resource));
    }

    public string GetCachedResourcePath(string resourceIdentifier, string variantIdentifier)
    {
        var resource = GetResource(resourceIdentifier);
        return CachedPath(resource, GetVariant(resource, variantIdentifier));
    }

    /// <summary>
    /// Removes the cached file only. A usable copy in streaming assets stays, so IsResourceUpToDate
    /// can still answer true afterwards.
    /// </summary>
    public void DeleteCachedResource(string resourceIdentifier)
    {
        var resource = GetResource(resourceIdentifier);
        Cache.DeleteFile(AssetsUtility.GetVariantCachePath(resource, GetVariant(resource)), true);
    }

    public void DeleteCachedResource(string resourceIdentifier, string variantIdentifier)
    {
        var resource = GetResource(resourceIdentifier);
        Cache.DeleteFile(AssetsUtility.GetVariantCachePath(resource, GetVariant(resource, variantIdentifier)), true);
    }

    // ---- downloads without loading ----

    public void DownloadResource(string resourceIdentifier) => DownloadResource(resourceIdentifier, null, null, null);

    public void DownloadResource(string resourceIdentifier, string variantIdentifier) => DownloadResource(resourceIdentifier, variantIdentifier, null, null, null);

    /// <summary>
    /// Callbacks can run before this method returns, namely when the variant is already current or
    /// another download holds its slot. Unknown names throw and do not reach the failed callback.
    /// </summary>
    public void DownloadResource(string resourceIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        var resource = GetResource(resourceIdentifier);
        Download(resource, GetVariant(resource), progressChangedTo, succeeded, failed);
    }

    public void DownloadResource(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        var resource = GetResource(resourceIdentifier);
        Download(resource, GetVariant(resource, variantIdentifier), progressChangedTo, succeeded, failed);
    }

    // ---- temporary resources ----

    public void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        // A missing address is reported through the callbacks, not thrown. Progress is set to 1
        // first so a progress display ends, and failed receives null because no request was
        // created; handlers must accept that.
        if (string.IsNullOrEmpty(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }
        var cached = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var upToDate);
        if (upToDate && cached is not null)
        {
            progressChangedTo?.Invoke(1f);
            // Records the use of the file, because the start-up clean-up removes temporary files
            // by the age of their last access.
            Cache.MarkFileUsed(cached);
            // Builds a request that is finished without a transfer, so that succeeded receives the
            // same kind of object whether or not anything was downloaded.
            var done = new AssetFileDownloadRequest(url, cached, resourceVersion, Node.timeout);
            done.FinishWithoutDownload(true, AssetsRequestStatusCode.Success, null);
            succeeded?.Invoke(done);
            return;
        }
        Log.InfoFormat("Downloading resource \"{0}\" from remote server...", url);
        // This request is not stored on a variant, so IsDownloadingResource and CancelAllDownloads
        // do not see it.
        var request = new AssetFileDownloadRequest(url, AssetsUtility.GetTemporaryCacheBasePathForUrl(url), resourceVersion, Node.timeout);
        request.StartDownload(progressChangedTo, succeeded, failed is null ? null : r => failed(r));
    }

    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion)
    {
        Cache.GetCachedFilePathForUrl(url, resourceVersion, out var upToDate);
        return upToDate;
    }

    /// <summary>
    /// The path follows from the address alone, so no version is needed and the metadata is
    /// ignored.
    /// </summary>
    public void DeleteTemporaryResource(string url)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out _);
        Cache.DeleteFile(path, true);
    }

    /// <summary>
    /// Returns a path as soon as metadata for the address exists, without comparing versions; the
    /// file may be older than the caller wants. Use IsTemporaryResourceUpToDate to check that. Null
    /// means there is no metadata.
    /// </summary>
    public string? GetCachedTemporaryResourcePath(string url)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var metadata);
        return metadata is null ? null : FileUtility.GetGlobalPathToFile(path, TargetDirectory.PersistentDataPath);
    }

    // ---- textures ----

    public ITextureRequest LoadTexture(string resourceIdentifier) => LoadTexture(resourceIdentifier, (Action<ITextureRequest>?)null);

    public ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier) => LoadTexture(resourceIdentifier, variantIdentifier, null);

    /// <summary>
    /// The returned request may already be finished, for example when it was refused because the
    /// variant is being downloaded.
    /// </summary>
    public ITextureRequest LoadTexture(string resourceIdentifier, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null)
    {
        var resource = GetResource(resourceIdentifier);
        // Handlers are attached before Load starts, because Load can finish the request before it
        // returns and a handler added afterwards would come too late.
        var request = Subscribe(new TextureRequest(), ended, progressUpdated);
        Load(request, resource, GetVariant(resource));
        return request;
    }

    /// <summary>
    /// Naming the variant bypasses the default variants, and also the resource's own default
    /// variant, which is not among those searched.
    /// </summary>
    public ITextureRequest LoadTexture(string resourceIdentifier, string variantIdentifier, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null)
    {
        var resource = GetResource(resourceIdentifier);
        var request = Subscribe(new TextureRequest(), ended, progressUpdated);
        Load(request, resource, GetVariant(resource, variantIdentifier));
        return request;
    }

    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion) => LoadTemporaryTexture(url, resourceVersion, null);

    /// <summary>
    /// Needs no configured resource: the address and version identify the file, and only the
    /// timeout comes from the configuration.
    /// </summary>
    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTemporary(Subscribe(new TextureRequest(), ended, progressUpdated), url, resourceVersion);

    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, TextureFormat format, int mipCount, bool linear) =>
        LoadTemporaryTexture(url, resourceVersion, format, mipCount, linear, null);

    /// <summary>
    /// Format, mip count and the linear flag travel inside the request; the choice between cache
    /// and download is the same as in the overload without them.
    /// </summary>
    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, TextureFormat format, int mipCount, bool linear, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTemporary(Subscribe(new TextureRequest(new TextureLoadArgs(format, mipCount, linear)), ended, progressUpdated), url, resourceVersion);

    // ---- bundles ----

    public IBundleRequest LoadBundle(string resourceIdentifier) => LoadBundle(resourceIdentifier, (Action<IBundleRequest>?)null);

    public IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier) => LoadBundle(resourceIdentifier, variantIdentifier, null);

    /// <summary>
    /// Unlike a texture, a bundle may be answered straight from memory, in which case the request
    /// is finished before this method returns.
    /// </summary>
    public IBundleRequest LoadBundle(string resourceIdentifier, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated = null)
    {
        var resource = GetResource(resourceIdentifier);
        var request = Subscribe(new BundleRequest(), ended, progressUpdated);
        Load(request, resource, GetVariant(resource));
        return request;
    }

    public IBundleRequest LoadBundle(string resourceIdentifier, string variantIdentifier, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated = null)
    {
        var resource = GetResource(resourceIdentifier);
        var request = Subscribe(new BundleRequest(), ended, progressUpdated);
        Load(request, resource, GetVariant(resource, variantIdentifier));
        return request;
    }

    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion) => LoadTemporaryBundle(url, resourceVersion, null);

    /// <summary>
    /// Goes straight to the cache or the server: the search among bundles already in memory is made
    /// for configured variants only.
    /// </summary>
    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated = null) =>
        LoadTemporary(Subscribe(new BundleRequest(), ended, progressUpdated), url, resourceVersion);

    // ---- older names ----

    public bool IsBundleUpToDate(string resourceIdentifier) => IsResourceUpToDate(resourceIdentifier);
    /// <summary>
    /// The bundle-named members forward unchanged and do not check that the resource is a bundle;
    /// deleting or downloading through them acts on whatever resource has that name.
    /// </summary>
    public bool IsBundleUpToDate(string resourceIdentifier, string variantIdentifier) => IsResourceUpToDate(resourceIdentifier, variantIdentifier);
    public void DeleteCachedBundle(string resourceIdentifier) => DeleteCachedResource(resourceIdentifier);
    public void DeleteCachedBundle(string resourceIdentifier, string variantIdentifier) => DeleteCachedResource(resourceIdentifier, variantIdentifier);
    public void DownloadBundle(string resourceIdentifier) => DownloadResource(resourceIdentifier);
    public void DownloadBundle(string resourceIdentifier, string variantIdentifier) => DownloadResource(resourceIdentifier, variantIdentifier);

    public void DownloadBundle(string resourceIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        DownloadResource(resourceIdentifier, progressChangedTo, succeeded, failed);

    public void DownloadBundle(string resourceIdentifier, string variantIdentifier, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed) =>
        DownloadResource(resourceIdentifier, variantIdentifier, progressChangedTo, succeeded, failed);

    // ---- resolving ----

    /// <summary>The first configured resource named <paramref name="resourceIdentifier"/>.</summary>
    public AssetsResource GetResource(string resourceIdentifier) =>
        Node.resources?.FirstOrDefault(r => r?.identifier == resourceIdentifier)
        ?? throw new ArgumentException("Could not find resource named \"" + resourceIdentifier + "\" in Assets config.");

    /// <summary>The default variant: the resource's own, or its first variant named in the default variants.</summary>
    public AssetsResourceVariant GetVariant(AssetsResource resource)
    {
        // Without variants, the resource's own default variant is used and the list of default
        // names plays no part.
        if (!resource.HasVariants) return resource.defaultVariant;
        // The first match in the resource's order wins. With default names "hd", "sd" and variants
        // ordered "sd", "hd", the result is "sd". No match throws rather than falling back to
        // defaultVariant.
        return resource.variants.FirstOrDefault(v => defaultVariants.Contains(v.identifier))
            ?? throw new ArgumentException("Resource with identifier \"" + resource.identifier
                + "\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.");
    }

    /// <summary>The variant named <paramref name="variantIdentifier"/> (the resource's default variant is not searched).</summary>
    public AssetsResourceVariant GetVariant(AssetsResource resource, string variantIdentifier) =>
        resource.variants.FirstOrDefault(v => v.identifier == variantIdentifier)
        ?? throw new ArgumentException("Variant with identifier \"" + variantIdentifier + "\" does not exist in \"" + resource.identifier + "\" resource.");

    /// <summary>The variant's own server when it names one, else the node's.</summary>
    public AssetsServerConfig? GetServer(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.customServerConfig?.url) ? variant.customServerConfig : Node.serverConfig;

    // ---- start-up clean-up ----

    /// <summary>
    /// Deletes cached configured files that no variant of the configuration owns, temporary files
    /// unused for longer than the retention period, and metadata that cannot be read. Logs its own
    /// errors: a start of the framework never fails here.
    /// </summary>
    internal void CleanCache(DateTime utcNow)
    {
        try
        {
            // Cache paths owned by the configuration. They are compared by exact characters, so
            // two paths that differ only in case count as different files.
            var keep = new HashSet<string>(StringComparer.Ordinal);
            foreach (var resource in Node.resources ?? new List<AssetsResource>())
            {
                if (resource is null) continue;
                foreach (var variant in resource.GetVariants())
                {
                    if (variant is null) continue;
                    try
                    {
                        keep.Add(AssetsUtility.GetVariantCachePath(resource, variant));
                    }
                    catch (ArgumentException e)
                    {
                        // A variant whose path cannot be built is logged and passed over. Without
                        // this inner catch, one bad entry would jump to the outer catch and end
                        // the whole clean-up.
                        Log.Error(e.Message);
                    }
                }
            }
            foreach (var entry in Cache.ListEntries(AssetsUtility.ConfiguredResourcesFolder))
            {
                // The metadata check comes first, so unreadable metadata is deleted even for a
                // path the configuration owns. Such an entry is then skipped: its metadata is
                // gone, but DeleteFile is not called for it in this pass.
                if (DeleteIfUnreadable(entry) || keep.Contains(entry.BasePath)) continue;
                Cache.DeleteFile(entry.StoredPath, true);
                Log.InfoFormat("Removed undefined assets resource from the cache: {0}", entry.StoredPath);
            }
            var retention = Node.TemporaryResourcesRetentionTimeSpan;
            foreach (var entry in Cache.ListEntries(AssetsUtility.TemporaryResourcesFolder))
            {
                if (DeleteIfUnreadable(entry)) continue;
                // A file exactly as old as the retention period is kept. With a retention of 7
                // days, one last used 7 days ago stays and one used 8 days ago is removed; an
                // access time in the future gives a negative age and also stays.
                if (utcNow - Cache.GetLastAccessTimeToFile(entry.StoredPath) <= retention) continue;
                Cache.DeleteFile(entry.StoredPath, false);
                Log.InfoFormat("Removed unused assets temporary file from the cache: {0}", entry.StoredPath);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fail-flag service: whatever the clean-up meets must not stop the framework from starting.
            Log.ErrorFormat("Could not clean the assets cache: {0}", e.Message);
        }
    }

    /// <summary>
    /// Returns true when the entry had no readable metadata and has been dealt with, telling the
    /// caller to go on to the next one. Only the metadata file is deleted here.
    /// </summary>
    private static bool DeleteIfUnreadable(Cache.Entry entry)
    {
        if (entry.Metadata is not null) return false;
        Cache.DeleteExistedFile(entry.BasePath + Cache.MetaExtension);
        Log.WarningFormat("Removed unreadable assets metadata from the cache: {0}", entry.BasePath + Cache.MetaExtension);
        return true;
    }

    // ---- internals ----

    private bool IsUpToDate(AssetsResource resource, AssetsResourceVariant variant) =>
        IsPackageCopyUsable(variant) || Cache.IsCachedVersionUpToDate(AssetsUtility.GetVariantCachePath(resource, variant), variant.requiredVersion);

    /// <summary>
    /// All four conditions must hold, and the path has to pass the relative-path check before the
    /// disk is consulted. With requiredVersion 2, a shipped version 2 or 3 qualifies and version 1
    /// does not, which sends the caller on to the cache.
    /// </summary>
    private static bool IsPackageCopyUsable(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.streamingAssetsPath)
        && AssetsUtility.IsSafeRelativePath(variant.streamingAssetsPath)
        && variant.versionInStreamingAssets >= variant.requiredVersion
        && FileUtility.FileExists(variant.streamingAssetsPath, TargetDirectory.StreamingAssets);

    /// <summary>
    /// The stored file can carry an extension that the base cache path lacks, so the path goes
    /// through GetStoredPath before it is made absolute.
    /// </summary>
    private static string CachedPath(AssetsResource resource, AssetsResourceVariant variant) =>
        FileUtility.GetGlobalPathToFile(Cache.GetStoredPath(AssetsUtility.GetVariantCachePath(resource, variant)), TargetDirectory.PersistentDataPath);

    /// <summary>
    /// With no server configured, CombineUri receives an empty base. Callers that will not transfer
    /// anything use RemoteUrlOrEmpty to avoid combining at all.
    /// </summary>
    private string RemoteUrl(AssetsResourceVariant variant) => AssetsUtility.CombineUri(GetServer(variant)?.url ?? string.Empty, variant.serverRelativePath);

    // The address for a request that needs no transfer; an unset server is no error there.
    private string RemoteUrlOrEmpty(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(GetServer(variant)?.url) ? string.Empty : RemoteUrl(variant);

    /// <summary>
    /// Begins with a space so it can directly follow the quoted resource name in a log line, as in:
    /// "icons" variant "hd". It is empty for a variant without an identifier.
    /// </summary>
    private static string VariantText(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier) ? string.Empty : string.Format(" variant \"{0}\"", variant.identifier);

    private static void Cancel(AssetsResourceVariant variant)
    {
        var request = variant.DownloadRequest;
        // A request that has left the Downloading state, for instance because its file is already
        // being loaded, is neither cancelled nor removed from the slot.
        if (request is null || request.State != AssetRequestState.Downloading) return;
        request.CancelDownload();
        // Cancelling may run callbacks that empty the slot or start another download in it. The
        // comparison makes sure only the cancelled request is cleared.
        if (ReferenceEquals(variant.DownloadRequest, request)) variant.DownloadRequest = null;
    }

    /// <summary>
    /// Empties the slot only if this request still holds it. If request A was cancelled and B has
    /// started since, a late callback of A must leave B registered.
    /// </summary>
    private static void Release(AssetsResourceVariant variant, AssetRequest request)
    {
        if (ReferenceEquals(variant.DownloadRequest, request)) variant.DownloadRequest = null;
    }

    /// <summary>True when the legacy copy of the variant was current and now sits at the cache path.</summary>
    private static bool MoveLegacyCopy(AssetsResource resource, AssetsResourceVariant variant, string cachePath)
    {
        // The legacy location is derived from the server path alone, whereas the current cache
        // path depends on the resource and the variant.
        var legacy = AssetsUtility.GetFilePathInCache(variant.serverRelativePath);
        // Nothing is moved when there is no legacy path, when both paths are the same, or when the
        // old copy is below the required version; the caller then continues with its other
        // sources.
        if (legacy is null || legacy == cachePath || !Cache.IsCachedVersionUpToDate(legacy, variant.requiredVersion)) return false;
        Log.InfoFormat("Moving resource \"{0}\"{1} to the new path...", resource.identifier, VariantText(variant));
        var stored = Cache.GetStoredPath(legacy);
        var metadata = Cache.LoadFileMeta(legacy + Cache.MetaExtension, TargetDirectory.PersistentDataPath);
        // If the stored file is the bare legacy path, it has no added extension and gets none at
        // the new place. Otherwise the extension recorded in the metadata is appended, so a cache
        // path "a/b" with ".png" becomes "a/b.png".
        var extension = stored == legacy ? string.Empty : metadata?.fileExtension ?? string.Empty;
        try
        {
            var source = FileUtility.GetGlobalPathToFile(stored, TargetDirectory.PersistentDataPath);
            var target = FileUtility.GetGlobalPathToFile(cachePath + extension, TargetDirectory.PersistentDataPath);
            // The new folder may not exist yet, and File.Move does not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The data file moves before its metadata, so the metadata does not arrive at the new
            // path ahead of the file it describes. Whatever lies at the target is replaced.
            File.Move(source, target, overwrite: true);
            File.Move(FileUtility.GetGlobalPathToFile(legacy + Cache.MetaExtension, TargetDirectory.PersistentDataPath),
                FileUtility.GetGlobalPathToFile(cachePath + Cache.MetaExtension, TargetDirectory.PersistentDataPath), overwrite: true);
            Cache.RemoveEmptyParentDirectories(legacy, TargetDirectory.PersistentDataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A failed move is not fatal. Download goes on to fetch the file, and LoadResource
            // first checks whether the cache path itself is current.
            Log.ErrorFormat("Could not move resource \"{0}\"{1} to the new path: {2}", resource.identifier, VariantText(variant), e.Message);
            return false;
        }
    }

    private void Load(AssetRequest request, AssetsResource resource, AssetsResourceVariant variant) =>
        LoadResource(request, GetServer(variant), resource, variant);

    /// <summary>
    /// Attaches only the handlers that were given and returns the same request, so creation and
    /// subscription fit in one expression.
    /// </summary>
    private static TextureRequest Subscribe(TextureRequest request, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        if (ended is not null) request.Finished += ended;
        if (progressUpdated is not null) request.ProgressUpdated += progressUpdated;
        return request;
    }

    private static BundleRequest Subscribe(BundleRequest request, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        if (ended is not null) request.Finished += ended;
        if (progressUpdated is not null) request.ProgressUpdated += progressUpdated;
        return request;
    }

    /// <summary>Loads a configured variant: from memory, the package copy, the cache, or after a download.</summary>
    protected virtual void LoadResource(AssetRequest request, AssetsServerConfig? server, AssetsResource resource, AssetsResourceVariant variant)
    {
        var v = VariantText(variant);
        // Matches by bundle name only and comes before any version check, so a bundle already in
        // memory is used whatever requiredVersion says. Variants without a resourceName skip this
        // step.
        if (request is BundleRequest bundleRequest && !string.IsNullOrEmpty(variant.resourceName)
            && AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == variant.resourceName) is { } loaded)
        {
            Log.InfoFormat("Loading asset bundle \"{0}\" from memory...", variant.resourceName);
            bundleRequest.Bundle = loaded;
            bundleRequest.StatusCode = AssetsRequestStatusCode.Success;
            bundleRequest.Finish(true);
            return;
        }
        // The shipped copy is preferred to the cache whenever it satisfies the required version,
        // even if the cache holds a current file as well.
        if (IsPackageCopyUsable(variant))
        {
            // Only a warning: with required version 4 and shipped version 5, the shipped file is
            // still loaded.
            if (variant.requiredVersion < variant.versionInStreamingAssets)
                Log.WarningFormat("Resource \"{0}\"{1} version in streaming assets is higher than required. It can cause unexpected error in future updates.", resource.identifier, v);
            Log.InfoFormat("Loading resource \"{0}\"{1} from streaming assets...", resource.identifier, v);
            AssetsResourcesLoader.LoadResourceFromFile(request, variant.streamingAssetsPath, TargetDirectory.StreamingAssets);
            return;
        }
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        // A successful move means the copy was current, so the second check is skipped. If nothing
        // was moved, the file at the cache path decides, and a download is needed only when that
        // one is not current either.
        if (!MoveLegacyCopy(resource, variant, cachePath) && !Cache.IsCachedVersionUpToDate(cachePath, variant.requiredVersion))
        {
            // The second request is refused at once, not queued or joined to the running one, and
            // the slot keeps the first.
            if (variant.DownloadRequest is not null)
            {
                // State, error and status are set before Finish, so that handlers of the finished
                // request can read them.
                request.State = AssetRequestState.Idle;
                request.Error = AlreadyDownloadingError;
                request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
                request.Finish(false);
                return;
            }
            var url = AssetsUtility.CombineUri(server?.url ?? string.Empty, variant.serverRelativePath);
            Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, v);
            // The slot is filled before the transfer starts. If the release callback ran during
            // the call, filling the slot afterwards would leave a finished request there and block
            // later downloads.
            variant.DownloadRequest = request;
            AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, cachePath, url, variant.requiredVersion, Node.timeout,
                _ => Release(variant, request));
            return;
        }
        Log.InfoFormat("Loading resource \"{0}\"{1} from local cache...", resource.identifier, v);
        AssetsResourcesLoader.LoadResourceFromFile(request, Cache.GetStoredPath(cachePath), TargetDirectory.PersistentDataPath);
    }

    private void Download(AssetsResource resource, AssetsResourceVariant variant, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        // The move is tried only when neither the shipped nor the cached copy is current. Either
        // way the caller is told of success without a transfer.
        if (IsUpToDate(resource, variant) || MoveLegacyCopy(resource, variant, cachePath))
        {
            progressChangedTo?.Invoke(1f);
            var done = new AssetFileDownloadRequest(RemoteUrlOrEmpty(variant), Cache.GetStoredPath(cachePath), variant.requiredVersion, Node.timeout);
            done.FinishWithoutDownload(true, AssetsRequestStatusCode.Success, null);
            succeeded?.Invoke(done);
            return;
        }
        if (variant.DownloadRequest is not null)
        {
            // The refusal is reported as a finished request of its own, with progress set to 1
            // before failed runs; the download that holds the slot is not touched.
            var refused = new AssetFileDownloadRequest(RemoteUrlOrEmpty(variant), cachePath, variant.requiredVersion, Node.timeout);
            refused.FinishWithoutDownload(false, AssetsRequestStatusCode.AlreadyDownloading, AlreadyDownloadingError);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(refused);
            return;
        }
        // Built before the slot is filled, so an exception while combining the address cannot
        // leave the variant marked as downloading.
        var url = RemoteUrl(variant);
        // A plain download loads no asset, yet the slot needs a request for status queries and
        // cancelling. It starts as Downloading because Cancel ignores requests in other states.
        var assetRequest = new AssetRequest { State = AssetRequestState.Downloading };
        variant.DownloadRequest = assetRequest;
        var fileRequest = new AssetFileDownloadRequest(url, cachePath, variant.requiredVersion, Node.timeout);
        assetRequest.FileDownloadRequest = fileRequest;
        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, VariantText(variant));
        fileRequest.StartDownload(
            progress =>
            {
                // The slot's request may have finished already, for example by being cancelled;
                // its progress is then left alone while the caller still gets the value.
                if (!assetRequest.IsDone) assetRequest.Progress = progress;
                progressChangedTo?.Invoke(progress);
            },
            done =>
            {
                // Released before the caller's callback runs, so that callback can start another
                // download of the same variant without being refused.
                Release(variant, assetRequest);
                // Guards against finishing the request a second time if it was ended before the
                // transfer reported success.
                if (!assetRequest.IsDone)
                {
                    assetRequest.StatusCode = AssetsRequestStatusCode.Success;
                    assetRequest.State = AssetRequestState.Idle;
                    assetRequest.Finish(true);
                }
                succeeded?.Invoke(done);
            },
            error =>
            {
                // Failure frees the slot first as well, which lets the failed callback retry at
                // once.
                Release(variant, assetRequest);
                if (!assetRequest.IsDone)
                {
                    // Copies the transfer's error and status to the slot's request before Finish,
                    // for those who obtained it through GetCurrentDownloadRequest.
                    assetRequest.Error = error.Error;
                    assetRequest.StatusCode = error.StatusCode;
                    assetRequest.State = AssetRequestState.Idle;
                    assetRequest.Finish(false);
                }
                failed?.Invoke(error);
            });
    }

    /// <summary>
    /// Returns the request with its concrete type, which the virtual method, taking the base type,
    /// could not do; this keeps the calls above to one expression.
    /// </summary>
    private T LoadTemporary<T>(T request, string url, uint version) where T : AssetRequest
    {
        LoadTemporaryResource(request, url, version);
        return request;
    }

    /// <summary>Loads the cached copy of <paramref name="url"/> when it is current, else downloads it first.</summary>
    protected virtual void LoadTemporaryResource(AssetRequest request, string url, uint version)
    {
        var cached = Cache.GetCachedFilePathForUrl(url, version, out var upToDate);
        if (upToDate && cached is not null)
        {
            Log.InfoFormat("Will load resource '{0}' from local cache under path '{1}'.", url, cached);
            // Refreshes the record of use before loading, so a temporary file that is still in
            // demand is not removed by the retention clean-up.
            Cache.MarkFileUsed(cached);
            AssetsResourcesLoader.LoadResourceFromFile(request, cached, TargetDirectory.PersistentDataPath);
            return;
        }
        Log.InfoFormat("Will download resource '{0}' from remote server.", url);
        // No release callback is passed, since a temporary resource has no variant slot to free.
        AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, AssetsUtility.GetTemporaryCacheBasePathForUrl(url), url, version, Node.timeout);
    }
}
