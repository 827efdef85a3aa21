using Lumora.Utility;
using Lumora.Web;

namespace Lumora.Assets;

/// <summary>
/// Downloads one remote file into the assets cache and writes its metadata. The download always goes
/// to the path without extension; on success the file is moved onto the path plus the extension its
/// content type calls for, replacing an older copy there. The metadata and the move happen on the
/// downloading thread (many downloads ending together would otherwise queue their file work on the
/// main thread); the outcome and the callbacks come on the main thread.
/// </summary>
public class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    private readonly FileDownloadRequest fileDownloadRequest;
    private string relativeSavePath;
    private readonly uint version;
    private bool downloadStarted;
    private Action<IAssetFileDownloadRequest>? successCallback;
    private Action<IAssetFileDownloadRequest>? failureCallback;
    private Action<float>? progressCallback;
    private string? errorOverride;
    // What the downloading thread stored: the extension, or why the metadata or the move failed.
    private string? storedExtension;
    private (bool MetadataFailed, Exception? Error)? storeFailure;

    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout)
    {
        this.relativeSavePath = relativeSavePath;
        this.version = version;
        fileDownloadRequest = new FileDownloadRequest(url, relativeSavePath, TargetDirectory.PersistentDataPath, timeout)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
        };
    }

    public bool IsDone { get; private set; }

    public bool IsSuccessful { get; private set; }

    public int StatusCode { get; set; }

    public string? DownloadedFileLocation { get; private set; }

    public string? Error => errorOverride ?? fileDownloadRequest.Error;

    public string FileUrl => fileDownloadRequest.fileUrl;

    public string DestinationPath => FileUtility.GetGlobalPathToFile(relativeSavePath, TargetDirectory.PersistentDataPath);

    /// <summary>The web download underneath.</summary>
    public FileDownloadRequest WebRequest => fileDownloadRequest;

    public void StartDownload() => StartDownload(null, null, null);

    public void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }
        if (downloadStarted)
        {
            Log.Error("The download process has already been started");
            return;
        }
        downloadStarted = true;
        progressCallback = downloadProgressChangedTo;
        successCallback = downloadSucceeded;
        failureCallback = downloadFailed;
        fileDownloadRequest.DownloadProgressChangedTo += OnProgress;
        fileDownloadRequest.Stored += OnStored;
        fileDownloadRequest.Succeded += OnDownloadSucceeded;
        fileDownloadRequest.Failed += OnDownloadFailed;
        fileDownloadRequest.StartDownload();
    }

    public void CancelDownload() => fileDownloadRequest.CancelDownload();

    /// <summary>The cache extension of a content type; empty for any other type.</summary>
    public static string GetExtension(string? contentType)
    {
        var type = contentType;
        var semicolon = type?.IndexOf(';') ?? -1;
        if (semicolon >= 0) type = type![..semicolon];
        return type?.Trim().ToLowerInvariant() switch
        {
            "video/mp4" => ".mp4",
            "text/html" => ".html",
            "image/png" => ".png",
            "image/gif" => ".gif",
            "image/jpg" or "image/jpeg" => ".jpg",
            _ => string.Empty,
        };
    }

    /// <summary>Ends a request that needs no transfer (the file is cached, or another request downloads it).</summary>
    internal void FinishWithoutDownload(bool success, int statusCode, string? error)
    {
        downloadStarted = true;
        errorOverride = error;
        DownloadedFileLocation = success ? relativeSavePath : null;
        IsDone = true;
        IsSuccessful = success;
        StatusCode = statusCode;
    }

    private void OnProgress(float value) => progressCallback?.Invoke(value);

    // On the downloading thread, once the data file is complete at the path without extension.
    private void OnStored()
    {
        var contentType = fileDownloadRequest.GetResponseHeader("Content-Type");
        var extension = GetExtension(contentType);
        try
        {
            Cache.CreateFileMeta(relativeSavePath, version, contentType, extension);
        }
        catch (InvalidOperationException e)
        {
            storeFailure = (true, e);
            return;
        }
        if (extension.Length > 0 && !ReplaceWithExtension(extension, out var moveError))
        {
            storeFailure = (false, moveError);
            return;
        }
        storedExtension = extension;
    }

    private void OnDownloadSucceeded()
    {
        Unsubscribe();
        if (storeFailure is var (metadataFailed, error))
        {
            Log.ErrorFormat("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", relativeSavePath, version);
            var code = AssetsRequestStatusCode.IsDiskFull(error) ? AssetsRequestStatusCode.NoSpaceOnDisk : AssetsRequestStatusCode.ResourceSaveFailed;
            if (metadataFailed)
            {
                Fail(code, "Could not save the metadata of the downloaded file: " + error?.Message);
                return;
            }
            // A stale copy must never be served as the new version.
            Cache.DeleteFile(relativeSavePath, true);
            Fail(code, "Could not move the downloaded file into place: " + error?.Message);
            return;
        }
        relativeSavePath += storedExtension;
        DownloadedFileLocation = relativeSavePath;
        FinalizeRequest(true, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode((int)fileDownloadRequest.StatusCode));
        successCallback?.Invoke(this);
    }

    private void OnDownloadFailed()
    {
        Unsubscribe();
        Cache.DeleteFile(relativeSavePath, true);
        FinalizeRequest(false, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode((int)fileDownloadRequest.StatusCode));
        failureCallback?.Invoke(this);
    }

    private bool ReplaceWithExtension(string extension, out Exception? error)
    {
        error = null;
        var source = FileUtility.GetGlobalPathToFile(relativeSavePath, TargetDirectory.PersistentDataPath);
        var target = FileUtility.GetGlobalPathToFile(relativeSavePath + extension, TargetDirectory.PersistentDataPath);
        try
        {
            File.Move(source, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
    }

    private void Fail(int statusCode, string error)
    {
        errorOverride = error;
        FinalizeRequest(false, statusCode);
        failureCallback?.Invoke(this);
    }

    private void FinalizeRequest(bool success, int statusCode)
    {
        IsDone = true;
        IsSuccessful = success;
        StatusCode = statusCode;
    }

    private void Unsubscribe()
    {
        fileDownloadRequest.DownloadProgressChangedTo -= OnProgress;
        fileDownloadRequest.Stored -= OnStored;
        fileDownloadRequest.Succeded -= OnDownloadSucceeded;
        fileDownloadRequest.Failed -= OnDownloadFailed;
    }
}
