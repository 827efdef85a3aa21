/*
 * Takes a request from a remote URL or a cached file to a finished texture or bundle. The download
 * path runs an AssetFileDownloadRequest and, on success, continues into LoadResourceFromFile,
 * which picks the loader by the request's type. Textures are read and decoded within the call;
 * bundles run as a routine on the component host. The request itself holds the shared state: its
 * IsDone flag tells late callbacks that it was cancelled or has ended, and Error and StatusCode
 * must be set before Finish.
 */
using System.Collections;
using Lumora.Utility;
using Veyra;

namespace Lumora.Assets;

/// <summary>Turns cached files into textures and bundles, and downloads files before loading them.</summary>
public static class AssetsResourcesLoader
{
    public const string TextureLoadError = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";
    public const string BundleLoadError = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
    public const string BundleAbortedError = "Asset bundle loading was aborted because the framework is stopping.";

    /// <summary>Loads the file into <paramref name="request"/>: a texture at once, a bundle over frames on the component host.</summary>
    public static void LoadResourceFromFile(AssetRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case BundleRequest bundleRequest:
                StartBundleLoad(bundleRequest, FileUtility.GetGlobalPathToFile(relativePath, targetDirectory));
                break;
            case TextureRequest textureRequest:
                LoadTexture(textureRequest, relativePath, targetDirectory);
                break;
            default:
                // State is put back before the error is raised, so an unsupported request does not
                // stay marked as Loading.
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException("Unsupported AssetRequest type: " + request.GetType().FullName + "."));
                break;
        }
    }

    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, string relativeSavePath, string url, uint version, int timeout) =>
        DownloadResourceFromRemoteAndLoad(request, relativeSavePath, url, version, timeout, null);

    /// <summary>As the public overload; <paramref name="downloadEnded"/> is called once the download ended, successfully or not (before the load).</summary>
    internal static void DownloadResourceFromRemoteAndLoad(AssetRequest request, string relativeSavePath, string url, uint version, int timeout,
        Action<IAssetFileDownloadRequest>? downloadEnded)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.State = AssetRequestState.Downloading;
        var fileRequest = new AssetFileDownloadRequest(url, relativeSavePath, version, timeout);
        request.FileDownloadRequest = fileRequest;
        // Progress that arrives after a cancel is dropped, since the request already stands at 1
        // and a BundleRequest would raise ProgressUpdated again.
        fileRequest.StartDownload(
            progress => { if (!request.IsDone) request.Progress = progress; },
            succeeded =>
            {
                // Runs before the IsDone check, so the caller learns that the transfer ended even
                // when the request was cancelled.
                downloadEnded?.Invoke(succeeded);
                // A request cancelled meanwhile has already finished.
                if (request.IsDone) return;
                // The location is set before the success callback runs and includes the added
                // extension: "a/b" received as image/png arrives here as "a/b.png".
                LoadResourceFromFile(request, succeeded.DownloadedFileLocation!, TargetDirectory.PersistentDataPath);
            },
            failed =>
            {
                downloadEnded?.Invoke(failed);
                if (request.IsDone) return;
                request.Error = failed.Error;
                request.StatusCode = failed.StatusCode;
                // With State already Idle, a progress handler that calls CancelDownload while
                // Finish runs gets only a warning.
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    private static void LoadTexture(TextureRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        // After a download, DestinationPath already includes the extension. It resolves below the
        // persistent data path, so relativePath and targetDirectory count only for requests
        // without a download.
        var path = request.FileDownloadRequest is { } fileRequest
            ? fileRequest.DestinationPath
            : FileUtility.GetGlobalPathToFile(relativePath, targetDirectory);
        byte[]? bytes;
        try
        {
            // A missing file and an unreadable one both give null and end in the same failure
            // below.
            bytes = File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
        }
        if (bytes is null)
        {
            Log.WarningFormat("Resource \"{0}\" is read as null, please check if file exist.", path);
            FailTexture(request);
            return;
        }
        // A request without arguments gets format 72, all mip levels (-1) and linear false.
        var args = request.TextureLoadArgs ?? new TextureLoadArgs();
        if (!SystemInfo.SupportsTextureFormat(args.Format))
            Log.WarningFormat("Current platform does not support this format {0}. The texture will be decompressed.", args.Format);
        var texture = new Texture(4, 4, args.Format, args.MipCount, args.Linear);
        // Decoding writes into the texture created above, and the return value tells whether the
        // bytes were a usable image.
        if (!ImageConversion.LoadImage(texture, bytes))
        {
            Log.WarningFormat("Resource \"{0}\" could not be decoded as an image.", path);
            FailTexture(request);
            return;
        }
        // Stored before Finish, so code that reacts to the end of the request finds the texture.
        request.LoadedTexture = texture;
        Log.InfoFormat("Loaded Texture from path {0}.", path);
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    private static void FailTexture(TextureRequest request)
    {
        // The text has to be set before Finish, which would otherwise replace code 200 with
        // UnknownError.
        request.Error = TextureLoadError;
        request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        request.Finish(false);
    }

    private static void StartBundleLoad(BundleRequest request, string path)
    {
        var host = global::Core.ComponentHost;
        AssetBundleCreateRequest? load = null;
        // An iterator cannot have out parameters, so the routine hands its load operation back
        // through a callback; the Finished handler below needs it for the abort.
        var routine = host?.StartRoutine(LoadBundle(request, path, started => load = started));
        // Null either because there is no host or because the host started no routine; the request
        // fails at once instead of waiting forever.
        if (routine is null)
        {
            request.Error = "Asset bundles load on the component host, which is not running.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }
        // The host stops its routines when the framework stops; a load cut off that way fails.
        routine.Finished += _ =>
        {
            // A routine that ran to its end has already finished the request; only one that was
            // cut off goes on to the abort. The load is null if the routine was stopped before it
            // began loading.
            if (request.IsDone) return;
            load?.Abort();
            FailAborted(request);
        };
    }

    private static IEnumerator LoadBundle(BundleRequest request, string path, Action<AssetBundleCreateRequest> started)
    {
        var load = AssetBundle.LoadFromFileAsync(path);
        started(load);
        while (!load.IsDone)
        {
            // Checked once per frame, so a load still pending when the framework stops is aborted
            // here if the routine gets another turn.
            if (global::Core.IsDeinitializing)
            {
                load.Abort();
                FailAborted(request);
                yield break;
            }
            request.Progress = load.Progress;
            yield return null;
        }
        request.Bundle = load.AssetBundle;
        if (request.Bundle is null)
        {
            // No bundle after a completed load means failure, for instance because the same bundle
            // is already in memory.
            request.Error = BundleLoadError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            yield break;
        }
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    /// <summary>
    /// Reached from the routine's own stop check or from its Finished handler; the IsDone check
    /// there keeps the request from finishing twice. Listeners see progress 0 and then the 1 that
    /// Finish sets.
    /// </summary>
    private static void FailAborted(BundleRequest request)
    {
        request.Progress = 0f;
        request.Bundle = null;
        request.Error = BundleAbortedError;
        request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        request.Finish(false);
    }
}
