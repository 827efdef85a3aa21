/*
 * Answers loopback HTTP requests from a table of scripted replies and logs each one. The
 * constructor starts a background loop that shares the table and the log with the calling test, so
 * both are locked on every access. Disposing closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace CrossPromo.Tests.Targets;

/// <summary>A loopback HTTP server answering each path with a scripted status (and location); records every request.</summary>
public sealed class TrackingServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<string> _requests = new();
    private readonly Dictionary<string, (int Status, string? Location)> _answers = new(StringComparer.Ordinal);

    public TrackingServer()
    {
        // Port 0 lets the system pick a free port; the listener's prefix needs that number, and
        // the probe must release it first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    /// <summary>Paths (with query) requested so far, oldest first.</summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public void Answer(string path, int status, string? location = null)
    {
        lock (_answers) _answers[path] = (status, location);
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, so these exceptions are the
            // normal way out.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = context.Request.Url!.AbsolutePath;
            lock (_requests) _requests.Add(context.Request.Url.PathAndQuery);
            (int Status, string? Location) answer;
            // The query is ignored here: "/a?x=1" gets the answer set for "/a", and an unset path
            // gets 404.
            lock (_answers) answer = _answers.GetValueOrDefault(path, (404, null));
            context.Response.StatusCode = answer.Status;
            if (answer.Location is not null) context.Response.RedirectLocation = answer.Location;
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
