using System.Net;
using System.Net.Http.Headers;
using Lumora.Utility;

namespace Lumora.Web;

/// <summary>
/// An HTTP client that downloads into files. All clients share one pooled connection handler for
/// the process. <see cref="timeout"/> bounds connecting plus waiting for the response headers, and
/// then every single read of the body: a transfer that keeps arriving is never cut, one that stalls
/// for longer than the time-out ends with a <see cref="TimeoutException"/>.
/// </summary>
public class CoreWebClient
{
    public const int DefaultTimeout = 60000;


    private static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        // Connections are renewed now and then so a changed address of a host is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
        AllowAutoRedirect = true,
        // The body is stored as sent, so its length can be checked against Content-Length.
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    }, disposeHandler: false)
    {
        // Our own time-outs apply per phase and per read; the client's would cut long transfers.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The last response (its headers; the body has been read and released).</summary>
    public HttpResponseMessage? response;

    /// <summary>The last error of the transfer itself (not of the local file), or null.</summary>
    public Exception? webException;

    /// <summary>Milliseconds allowed for connecting and the response headers, and for each read of the body.</summary>
    public int timeout = DefaultTimeout;

    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? current;
    private int busy;

    public CoreWebClient()
    {
    }

    public CoreWebClient(int timeout)
    {
        this.timeout = timeout;
    }

    /// <summary>Reports progress from the downloading thread: when the percentage changes, or now and then when the length is unknown.</summary>
    public event EventHandler<CoreDownloadProgressEventArgs>? DownloadProgressChanged;

    /// <summary>The HTTP status of the last response, else of the response the last web error carried, else 400.</summary>
    public int StatusCode =>
        response is { } r ? (int)r.StatusCode
        : (webException as HttpRequestException)?.StatusCode is { } s ? (int)s
        : 400;

    public bool IsBusy => Volatile.Read(ref busy) != 0;

    /// <summary>A header of the last response (content headers included), as the server sent it; null when absent.</summary>
    public string? GetResponseHeader(string name) =>
        responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// The hidden file a download into <paramref name="destinationPath"/> is written to until it is
    /// complete: beside the destination, so the final rename stays on one file system.
    /// </summary>
    public static string GetPartialFilePath(string destinationPath)
    {
        var directory = Path.GetDirectoryName(destinationPath) ?? string.Empty;
        return Path.Combine(directory, "." + Path.GetFileName(destinationPath) + ".partial");
    }

    /// <summary>Cancels the download under way, if any.</summary>
    public void CancelAsync()
    {
        try
        {
            current?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The download ended meanwhile.
        }
    }

    /// <summary>
    /// Downloads <paramref name="address"/> into <paramref name="fileName"/>. The body goes to a hidden
    /// partial file that is renamed onto the destination only once all of it has arrived (its length
    /// checked against Content-Length); on any failure the partial file is deleted and the destination
    /// is left as it was.
    /// </summary>
    /// <exception cref="OperationCanceledException">Cancelled through the token or <see cref="CancelAsync"/>.</exception>
    /// <exception cref="TimeoutException">Connecting, the headers or one read took longer than <see cref="timeout"/>.</exception>
    /// <exception cref="HttpRequestException">The server answered with a status that is not a success, or could not be reached.</exception>
    /// <exception cref="DownloadFileException">The local file could not be written or moved into place.</exception>
    /// <exception cref="IOException">The connection broke or the body was shorter than announced.</exception>
    public async Task DownloadFileTaskAsync(Uri address, string fileName, bool overwrite = true, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var destination = Path.GetFullPath(fileName);
        var partial = GetPartialFilePath(destination);
        if (Interlocked.Exchange(ref busy, 1) != 0) throw new InvalidOperationException("The client is already downloading a file.");
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var idle = new IdleWatch(timeout);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, idle.Token);
        current = cancel;
        response = null;
        webException = null;
        responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Stream? file = null;
        var stored = false;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, address);
            idle.Waiting();
            HttpResponseMessage answer;
            try
            {
                answer = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, either.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                webException = e;
                throw;
            }
            idle.Done();
            using (answer)
            {
                response = answer;
                responseHeaders = CopyHeaders(answer);
                if (!answer.IsSuccessStatusCode)
                {
                    var error = new HttpRequestException(
                        $"The remote server returned an error: ({(int)answer.StatusCode}) {answer.ReasonPhrase}.", null, answer.StatusCode);
                    webException = error;
                    throw error;
                }
                var total = answer.Content.Headers.ContentLength;
                await using var body = await answer.Content.ReadAsStreamAsync(either.Token).ConfigureAwait(false);
                file = Open(partial);
                // The response stream's own copy writes straight from the connection's buffer; the sink
                // counts, reports and tells the idle watch when the copy is back to waiting for data.
                var sink = new DownloadSink(file, partial, total, idle, Report);
                idle.Waiting();
                try
                {
                    await body.CopyToAsync(sink, either.Token).ConfigureAwait(false);
                }
                catch (IOException e) when (e is not DownloadFileException)
                {
                    webException = e;
                    throw;
                }
                idle.Done();
                var received = sink.Received;
                if (total is { } announced && received != announced)
                {
                    var error = new HttpIOException(HttpRequestError.ResponseEnded,
                        $"The transfer ended after {received} of the {announced} bytes the server announced.");
                    webException = error;
                    throw error;
                }
                Close(file, partial);
                file = null;
                Store(partial, destination, overwrite);
                stored = true;
                if (sink.LastPercent != 100) Report(received, received, 100);
            }
        }
        catch (OperationCanceledException) when (idle.Token.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            var error = new TimeoutException("Request timed out.");
            webException = error;
            throw error;
        }
        finally
        {
            current = null;
            if (file is not null) await DisposeQuietly(file).ConfigureAwait(false);
            if (!stored) DeleteQuietly(partial);
            Volatile.Write(ref busy, 0);
        }
    }

    private void Report(long received, long total, int percent) =>
        DownloadProgressChanged?.Invoke(this, new CoreDownloadProgressEventArgs(received, total, percent));

    private static FileStream Open(string partial)
    {
        try
        {
            return new FileStream(partial, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                // Writes come in large blocks already. No preallocation: the runtime reports a full disk
                // there without its error number, and writing finds it just as well.
                BufferSize = 0,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DownloadFileException.From(e, partial);
        }
    }

    private static void Close(Stream file, string partial)
    {
        try
        {
            file.Dispose();
        }
        catch (IOException e)
        {
            // Buffered bytes that no longer fit surface here.
            throw DownloadFileException.From(e, partial);
        }
    }

    private static void Store(string partial, string destination, bool overwrite)
    {
        if (!overwrite && File.Exists(destination)) throw DownloadFileException.Exists(destination);
        try
        {
            File.Move(partial, destination, overwrite);
        }
        catch (IOException) when (!overwrite && File.Exists(destination))
        {
            throw DownloadFileException.Exists(destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DownloadFileException.From(e, destination);
        }
    }

    private static async ValueTask DisposeQuietly(Stream file)
    {
        try
        {
            await file.DisposeAsync().ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The download failed already; the partial file is deleted next.
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not delete the partial download {0}: {1}", path, e.Message);
        }
    }

    private static Dictionary<string, string> CopyHeaders(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(answer.Headers.NonValidated);
        Add(answer.Content.Headers.NonValidated);
        return headers;

        void Add(HttpHeadersNonValidated source)
        {
            foreach (var (name, values) in source) headers[name] = string.Join(", ", values);
        }
    }
}

/// <summary>
/// Where a download's body goes: the partial file, counted, with progress reported when the percentage
/// changes (or every 250 ms while the length is unknown). Writing is synchronous: the file is local and
/// the copy that feeds it waits for the network anyway.
/// </summary>
internal sealed class DownloadSink(Stream file, string path, long? total, IdleWatch idle, Action<long, long, int> report) : Stream
{
    private const int UnknownLengthReportMilliseconds = 250;

    private long lastReport = Environment.TickCount64;

    public long Received { get; private set; }

    public int LastPercent { get; private set; } = -1;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    /// <exception cref="NotSupportedException">On set: the stream cannot seek.</exception>
    public override long Position { get => Received; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Data arrived: until the copy asks for more, the time is ours, not the network's.
        idle.Done();
        try
        {
            file.Write(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DownloadFileException.From(e, path);
        }
        Received += buffer.Length;
        if (total is > 0 and var length)
        {
            var percent = (int)(Received * 100 / length);
            if (percent != LastPercent)
            {
                LastPercent = percent;
                report(Received, length, percent);
            }
        }
        else if (Environment.TickCount64 - lastReport >= UnknownLengthReportMilliseconds)
        {
            lastReport = Environment.TickCount64;
            report(Received, -1, 0);
        }
        idle.Waiting();
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Write(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

/// <summary>
/// Cancels its token once one wait for the network (connecting and the headers, or one read) has lasted
/// longer than the time-out. Waits are marked with two clock reads instead of re-arming a timer for every
/// read; a check every tenth of the time-out (at most every 500 ms) finds the one that took too long.
/// </summary>
internal sealed class IdleWatch : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private readonly Timer check;
    private readonly int limit;
    private long waitingSince;

    public IdleWatch(int timeout)
    {
        limit = Math.Max(1, timeout);
        var period = Math.Clamp(limit / 10, 5, 500);
        check = new Timer(static state => ((IdleWatch)state!).Check(), this, period, period);
    }

    public CancellationToken Token => source.Token;

    public void Waiting() => Volatile.Write(ref waitingSince, Math.Max(1, Environment.TickCount64));

    public void Done() => Volatile.Write(ref waitingSince, 0);

    private void Check()
    {
        var since = Volatile.Read(ref waitingSince);
        if (since == 0 || Environment.TickCount64 - since <= limit) return;
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The download ended meanwhile.
        }
    }

    public void Dispose()
    {
        check.Dispose();
        source.Dispose();
    }
}

/// <summary>Progress of a download: bytes so far, the announced length (-1 when unknown) and the percentage (0 while unknown).</summary>
public sealed class CoreDownloadProgressEventArgs(long bytesReceived, long totalBytesToReceive, int progressPercentage) : EventArgs
{
    public long BytesReceived { get; } = bytesReceived;
    public long TotalBytesToReceive { get; } = totalBytesToReceive;
    public int ProgressPercentage { get; } = progressPercentage;
}

/// <summary>A download failed on the local side: the file could not be written, was full, or its destination is taken.</summary>
public sealed class DownloadFileException : IOException
{
    public DownloadFileException(string message, FileDownloaderStatusCode statusCode, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
        if (inner is not null) HResult = inner.HResult;
    }

    /// <summary><see cref="FileDownloaderStatusCode.NoSpaceOnDisk"/>, <see cref="FileDownloaderStatusCode.FileAlreadyExist"/> or <see cref="FileDownloaderStatusCode.FileSaveFailed"/>.</summary>
    public FileDownloaderStatusCode StatusCode { get; }

    internal static DownloadFileException From(Exception e, string path) =>
        FileUtility.IsDiskFull(e)
            ? new DownloadFileException("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk, e)
            : new DownloadFileException($"Could not save the file {path}: {e.Message}", FileDownloaderStatusCode.FileSaveFailed, e);

    internal static DownloadFileException Exists(string path) =>
        new(FileDownloadRequest.FileExistsMessage(path), FileDownloaderStatusCode.FileAlreadyExist);
}
