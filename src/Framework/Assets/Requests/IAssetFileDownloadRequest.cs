namespace Lumora.Assets;

/// <summary>A download of one remote file into the assets cache, with its metadata.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }
    bool IsSuccessful { get; }
    int StatusCode { get; set; }
    string? Error { get; }
    string DestinationPath { get; }
    string? DownloadedFileLocation { get; }
    string FileUrl { get; }
    void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed);
    void StartDownload();
    void CancelDownload();
}
