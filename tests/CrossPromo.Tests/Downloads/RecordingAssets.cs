/*
 * Stands in for the assets service through a runtime proxy, so download manager tests need no
 * network or framework. Each DownloadTemporaryResource call is stored with its callbacks and left
 * open. The test later picks it by address and calls Succeed or Fail, which runs the callback
 * synchronously on the test's thread, so effects are visible on return.
 */
using System.Reflection;
using Lumora.Assets;

namespace CrossPromo.Tests.Downloads;

/// <summary>
/// An assets service that records the temporary downloads it is asked for and finishes them when the test says;
/// any other member is refused.
/// </summary>
public class RecordingAssets : DispatchProxy
{
    public sealed record Download(string Url, uint Version, Action<float>? Progress, Action<IAssetFileDownloadRequest>? Succeeded, Action<IAssetFileDownloadRequest?>? Failed)
    {
        public void Succeed(string path) => Succeeded!(new FinishedRequest(Url, path, true));

        public void Fail() => Failed!(new FinishedRequest(Url, "", false));
    }

    public List<Download> Started { get; } = new();

    /// <summary>
    /// Built anew on each read, in start order, so the last element is the latest start.
    /// </summary>
    public IReadOnlyList<string> StartedUrls => Started.Select(d => d.Url).ToList();

    public static (IAssetsService Service, RecordingAssets Recorder) Create()
    {
        // The generated proxy derives from RecordingAssets and implements the interface, so both
        // returned items are the same object.
        var service = Create<IAssetsService, RecordingAssets>();
        return (service, (RecordingAssets)(object)service);
    }

    /// <summary>
    /// Throws if the address was never started or was started twice, so it also guards against
    /// duplicate downloads.
    /// </summary>
    public Download Of(string url) => Started.Single(d => d.Url == url);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name != nameof(IAssetsService.DownloadTemporaryResource))
            throw new NotSupportedException(targetMethod?.Name + " is not part of this fake.");
        // Arguments are read by position, in the order of the Download record; a change to the
        // interface's parameters must be mirrored here.
        Started.Add(new Download((string)args![0]!, (uint)args[1]!, (Action<float>?)args[2], (Action<IAssetFileDownloadRequest>?)args[3], (Action<IAssetFileDownloadRequest?>?)args[4]));
        return null;
    }

    /// <summary>
    /// A failed request carries an empty destination path and a null file location.
    /// </summary>
    private sealed class FinishedRequest(string url, string path, bool successful) : IAssetFileDownloadRequest
    {
        public bool IsDone => true;
        public bool IsSuccessful => successful;
        public int StatusCode { get; set; }
        public string? Error => successful ? null : "failed";
        public string DestinationPath => path;
        public string? DownloadedFileLocation => successful ? path : null;
        public string FileUrl => url;
        public void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed) => throw new NotSupportedException();
        public void StartDownload() => throw new NotSupportedException();
        public void CancelDownload() => throw new NotSupportedException();
    }
}
