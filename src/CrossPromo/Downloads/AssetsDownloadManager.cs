namespace Lumora.CrossPromo;

// SKELETON: the public surface other parts compile against; its owner replaces this file with the manager.
public sealed class AssetsDownloadManager
{
    public int MaximumActiveDownloads { get; set; } = 3;

    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority) => throw new NotImplementedException();

    /// <summary>Whether a request for the address is waiting to start.</summary>
    public bool IsQueued(string assetUrl) => throw new NotImplementedException();

    /// <summary>Whether the address was fetched and failed in this run (it is not fetched again).</summary>
    public bool HasFailed(string assetUrl) => throw new NotImplementedException();

    public void StopAllDownloads() => throw new NotImplementedException();
}
