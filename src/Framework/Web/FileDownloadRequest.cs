using Lumora.Utility;

namespace Lumora.Web;

/// <summary>
/// One download of a remote file into a local file, run on a thread-pool worker. Its events are
/// raised once each outcome is known; with <see cref="DispatchEventsInMainThread"/> they (and the
/// state changes they announce) happen on the main thread, through <see cref="ThreadUtility"/>.
/// A download ends by time-out when no data arrives for longer than the client's time-out.
/// </summary>
public class FileDownloadRequest
{
    private const string TimedOutMessage = "Request timed out.";
    private const string CancelledMessage = "Request has been cancelled.";
    private const string DiskFullMessage = "There is no space on the disk to download the file";
    private const string FallbackFileName = "download";

    private sealed class State : global::Veyra.StaticState<State>
    {
        public volatile bool DispatchEventsToMainThreadByDefault = true;
    }

    /// <summary>What <see cref="DispatchEventsInMainThread"/> starts as for requests created afterwards.</summary>
    public static bool DispatchEventsToMainThreadByDefault
    {
        get => State.Current.DispatchEventsToMainThreadByDefault;
        set => State.Current.DispatchEventsToMainThreadByDefault = value;
    }

    internal static void Reset() => State.Reset();

    public readonly string fileUrl;

    /// <summary>Absolute path of the file the download ends in.</summary>
    public readonly string destinationPath;

    /// <summary>The client doing the transfer.</summary>
    public readonly CoreWebClient request;

    private readonly CancellationTokenSource cancellation = new();
    private int started;
    private int finished;

    public FileDownloadRequest(string fileUrl, string destinationPath)
        : this(fileUrl, destinationPath, TargetDirectory.Global, CoreWebClient.DefaultTimeout)
    {
    }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory)
        : this(fileUrl, destinationPath, targetDirectory, CoreWebClient.DefaultTimeout)
    {
    }

    /// <summary>Downloads into <paramref name="targetDirectory"/> under the file name of the address.</summary>
    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory)
        : this(fileUrl, FileNameOf(fileUrl), targetDirectory, CoreWebClient.DefaultTimeout)
    {
    }

    public FileDownloadRequest(string fileUrl, string destinationPath, int timeout)
        : this(fileUrl, destinationPath, TargetDirectory.Global, timeout)
    {
    }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory, int timeout)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        this.fileUrl = fileUrl;
        this.destinationPath = Path.GetFullPath(FileUtility.GetGlobalPathToFile(destinationPath, targetDirectory));
        request = new CoreWebClient(timeout);
        request.DownloadProgressChanged += OnClientProgress;
        DispatchEventsInMainThread = DispatchEventsToMainThreadByDefault;
    }

    /// <summary>Downloads into <paramref name="targetDirectory"/> under the file name of the address.</summary>
    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory, int timeout)
        : this(fileUrl, FileNameOf(fileUrl), targetDirectory, timeout)
    {
    }

    /// <summary>Progress 0..1, after <see cref="DownloadProgressChanged"/>.</summary>
    public event Action<float>? DownloadProgressChangedTo;

    public event Action? DownloadProgressChanged;

    public event Action? Succeded;

    public event Action? Failed;

    /// <summary>Raised after <see cref="Succeded"/> or <see cref="Failed"/>.</summary>
    public event Action? Executed;

    /// <summary>
    /// Raised on the downloading thread, never dispatched, once the whole file is in place and before the
    /// outcome is raised: work on the stored file that should not wait for, or hold up, the main thread.
    /// A handler that throws fails the download with <see cref="FileDownloaderStatusCode.FileSaveFailed"/>
    /// (the file stays where it is).
    /// </summary>
    public event Action? Stored;

    public float DownloadProgress { get; private set; }

    /// <summary>Whether an existing destination file may be replaced (false: the download fails with <see cref="FileDownloaderStatusCode.FileAlreadyExist"/>).</summary>
    public bool OverwriteIfExists { get; set; }

    /// <summary>The download ended, successfully or not.</summary>
    public bool Completed { get; private set; }

    public string? Error { get; private set; }

    public FileDownloaderStatusCode StatusCode { get; private set; }

    public bool DispatchEventsInMainThread { get; set; }

    internal static string FileExistsMessage(string path) =>
        $"Destination target file ({path}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.";

    /// <summary>A header of the response ("Content-Type", ...), as the server sent it; null when absent. Valid once the download succeeded.</summary>
    public string? GetResponseHeader(string name) => request.GetResponseHeader(name);

    /// <summary>Starts the download on a worker; a second call does nothing.</summary>
    /// <exception cref="IOException">The destination's folder cannot be created for a reason other than a full disk.</exception>
    public void StartDownload()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            Log.Error("The download has already been started.");
            return;
        }
        if (!OverwriteIfExists && File.Exists(destinationPath))
        {
            FailRequest(FileExistsMessage(destinationPath), FileDownloaderStatusCode.FileAlreadyExist);
            return;
        }
        try
        {
            var folder = Path.GetDirectoryName(destinationPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (IOException e) when (FileUtility.IsDiskFull(e))
        {
            Log.Error("Can't start download, because disk is full");
            FailRequest(DiskFullMessage, FileDownloaderStatusCode.NoSpaceOnDisk);
            return;
        }
        // Tracked from here, the caller's thread: outcomes of downloads reach the main thread in the order the
        // downloads were started, and a host can wait until they have (BackgroundWork.WaitUntilSettled).
        _ = global::Veyra.BackgroundWork.Track(Task.Run(RunAsync)).ContinueWith(t => Finish(t.Result),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Stops the download under way; it ends with <see cref="FileDownloaderStatusCode.WebRequestCanceled"/>.</summary>
    public void CancelDownload()
    {
        cancellation.Cancel();
        request.CancelAsync();
    }

    // The download on a worker; its outcome is handed back to be raised, not raised here.
    private async Task<Action> RunAsync()
    {
        Uri address;
        try
        {
            address = new Uri(fileUrl, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            return Failure(e.Message, FileDownloaderStatusCode.BadWebRequest);
        }
        try
        {
            await request.DownloadFileTaskAsync(address, destinationPath, OverwriteIfExists, cancellation.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return Failure(CancelledMessage, FileDownloaderStatusCode.WebRequestCanceled);
        }
        catch (TimeoutException)
        {
            return Failure(TimedOutMessage, FileDownloaderStatusCode.Timeout);
        }
        catch (DownloadFileException e)
        {
            if (e.StatusCode == FileDownloaderStatusCode.NoSpaceOnDisk) Log.Error("Download stopped, because disk is full");
            return Failure(e.Message, e.StatusCode);
        }
        catch (Exception e)
        {
            return Failure(e.Message, FileDownloaderStatusCode.AnalyzeHttpStatusCode(request.StatusCode));
        }
        try
        {
            Stored?.Invoke();
        }
        catch (Exception e)
        {
            return Failure(e.Message, FileDownloaderStatusCode.FileSaveFailed);
        }
        return () =>
        {
            Completed = true;
            StatusCode = FileDownloaderStatusCode.Success;
            Succeded?.Invoke();
            Executed?.Invoke();
        };
    }

    private void OnClientProgress(object? sender, CoreDownloadProgressEventArgs e)
    {
        var progress = e.ProgressPercentage / 100f;
        Raise(() =>
        {
            if (Completed) return;
            DownloadProgress = progress;
            DownloadProgressChanged?.Invoke();
            DownloadProgressChangedTo?.Invoke(progress);
        });
    }

    /// <summary>Ends the download as failed: code 0 becomes <see cref="FileDownloaderStatusCode.UnknownError"/>.</summary>
    protected void FailRequest(string error, FileDownloaderStatusCode code) => Finish(Failure(error, code));

    private Action Failure(string error, FileDownloaderStatusCode code) => () =>
    {
        Error = error;
        StatusCode = code == FileDownloaderStatusCode.Success ? FileDownloaderStatusCode.UnknownError : code;
        Completed = true;
        Failed?.Invoke();
        Executed?.Invoke();
    };

    // A download ends once, whichever of completion, cancel and time-out comes first.
    private void Finish(Action outcome)
    {
        if (Interlocked.Exchange(ref finished, 1) != 0) return;
        Raise(outcome);
    }

    private void Raise(Action raise)
    {
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(raise);
        else raise();
    }

    private static string FileNameOf(string fileUrl)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        // The escaped form: an address cannot smuggle a separator or ".." into the name.
        var name = Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.AbsolutePath) : Path.GetFileName(fileUrl);
        return string.IsNullOrEmpty(name) || name is "." or ".." ? FallbackFileName : name;
    }
}
