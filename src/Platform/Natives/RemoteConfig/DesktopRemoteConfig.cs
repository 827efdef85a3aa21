using System.Text.Json;
using Platform.Java;
using Veyra;

namespace Platform.Natives.RemoteConfig;

/// <summary>
/// The remote-configuration component ("com.lumora.firebase.remoteconfig.FirebaseRemoteConfigWrapper").
/// Class-wide <c>getInstance()</c> gives the singleton; on it <c>setVeyraProxyListener(listener)</c>,
/// <c>initialize(long minimumFetchIntervalSeconds)</c>, <c>fetch()</c> and <c>getConfigEntries()</c>.
/// <para>
/// A fetch asks the publisher backend (<see cref="RemoteConfigNativeSettings"/>) over HTTP on a worker
/// thread and activates the answer; a fetch within the minimum interval of the last good one is
/// answered from the activated values. The listener registered when the fetch started hears
/// <c>FetchSucceeded()</c> or <c>FetchFailed()</c> on the platform callback thread; a fetch that errs
/// or outlasts <see cref="RemoteConfigNativeSettings.Timeout"/> is a failed fetch. The caller never waits.
/// </para>
/// </summary>
[JavaClassName(JavaClassName)]
public sealed class DesktopRemoteConfig
{
    public const string JavaClassName = "com.lumora.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const string ListenerInterface = "com.lumora.firebase.remoteconfig.veyraproxy.VeyraProxyListener";

    // One client for every fetch; time-outs are per request so a setting change applies to the next fetch.
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly object _gate = new();
    private JavaProxy? _listener;
    private bool _initialized;
    private TimeSpan _minimumFetchInterval;
    private RemoteConfigEntry[] _activated = [];
    private DateTime? _lastGoodFetchUtc;
    private int _initializeCalls;
    private int _fetchCalls;
    private int _requests;
    private int _pendingFetches;
    private string? _lastFetchError;

    public int InitializeCount { get { lock (_gate) return _initializeCalls; } }

    /// <summary>Every <c>fetch()</c> call, answered from the backend or from the activated values.</summary>
    public int FetchCount { get { lock (_gate) return _fetchCalls; } }

    /// <summary>Fetches that went to the backend.</summary>
    public int RequestCount { get { lock (_gate) return _requests; } }

    public TimeSpan MinimumFetchInterval { get { lock (_gate) return _minimumFetchInterval; } }

    /// <summary>Why the last failed fetch failed; null after a good one.</summary>
    public string? LastFetchError { get { lock (_gate) return _lastFetchError; } }

    /// <summary>The activated values, in the backend's order.</summary>
    public IReadOnlyList<RemoteConfigEntry> Activated { get { lock (_gate) return _activated; } }

    public DesktopRemoteConfig getInstance() => this;

    public void setVeyraProxyListener(JavaProxy? listener)
    {
        lock (_gate) _listener = listener;
    }

    public void initialize(long minimumFetchIntervalSeconds)
    {
        if (minimumFetchIntervalSeconds < 0)
            throw new JavaException("java.lang.IllegalArgumentException", "Minimum interval between fetches has to be a non-negative number. " + minimumFetchIntervalSeconds + " is an invalid argument");
        JavaProxy? listener;
        lock (_gate)
        {
            _initializeCalls++;
            _initialized = true;
            _minimumFetchInterval = TimeSpan.FromSeconds(minimumFetchIntervalSeconds);
            listener = _listener;
        }
        if (listener is not null) PlatformCallbackThread.Invoke(listener, "InitializeSucceeded");
    }

    public void fetch()
    {
        JavaProxy? listener;
        bool initialized, fromCache;
        lock (_gate)
        {
            _fetchCalls++;
            listener = _listener;
            initialized = _initialized;
            var interval = RemoteConfigNativeSettings.MinimumFetchIntervalOverride ?? _minimumFetchInterval;
            fromCache = initialized && _lastGoodFetchUtc is { } last && interval > TimeSpan.Zero && DateTime.UtcNow - last < interval;
        }
        if (!initialized)
        {
            Fail(listener, "fetch() before initialize()");
            return;
        }
        if (fromCache)
        {
            lock (_gate) _lastFetchError = null;
            if (listener is not null) PlatformCallbackThread.Invoke(listener, "FetchSucceeded");
            return;
        }
        var baseAddress = RemoteConfigNativeSettings.ResolveBaseAddress();
        if (baseAddress is null)
        {
            Fail(listener, "no backend address (set RemoteConfigNativeSettings.BaseAddress or " + RemoteConfigNativeSettings.BaseAddressVariable + ")");
            return;
        }
        var address = RemoteConfigNativeSettings.ValuesAddress(baseAddress);
        var timeout = RemoteConfigNativeSettings.Timeout;
        lock (_gate)
        {
            _requests++;
            _pendingFetches++;
        }
        _ = Task.Run(() => FetchAsync(address, timeout, listener));
    }

    public JavaList getConfigEntries()
    {
        lock (_gate) return new JavaList(_activated);
    }

    /// <summary>Waits until no fetch is on its way to the backend (its callback may still be queued). False on time-out.</summary>
    public bool WaitForFetches(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pendingFetches > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private async Task FetchAsync(Uri address, TimeSpan timeout, JavaProxy? listener)
    {
        RemoteConfigEntry[]? entries = null;
        string? error = null;
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    error = "HTTP " + (int)response.StatusCode + " from " + address;
                }
                else
                {
                    var text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
                    entries = Parse(text, out error);
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                error = "no answer from " + address + " within " + timeout.TotalSeconds + " s";
            }
            catch (HttpRequestException e)
            {
                error = e.Message;
            }
        }
        catch (Exception e)
        {
            error = e.GetType().Name + ": " + e.Message;
        }

        lock (_gate)
        {
            if (entries is not null)
            {
                _activated = entries;
                _lastGoodFetchUtc = DateTime.UtcNow;
                _lastFetchError = null;
            }
            else
            {
                _lastFetchError = error;
            }
        }
        try
        {
            if (entries is not null)
            {
                if (listener is not null) PlatformCallbackThread.Invoke(listener, "FetchSucceeded");
            }
            else
            {
                EngineLog.Warning("Remote config fetch failed: " + error);
                if (listener is not null) PlatformCallbackThread.Invoke(listener, "FetchFailed");
            }
        }
        finally
        {
            lock (_gate)
            {
                _pendingFetches--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Fail(JavaProxy? listener, string reason)
    {
        lock (_gate) _lastFetchError = reason;
        EngineLog.Warning("Remote config fetch failed: " + reason);
        if (listener is not null) PlatformCallbackThread.Invoke(listener, "FetchFailed");
    }

    /// <summary>A JSON object of values; strings as they are, anything else as its JSON text.</summary>
    private static RemoteConfigEntry[]? Parse(string text, out string? error)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the answer is not a JSON object";
                return null;
            }
            var entries = new List<RemoteConfigEntry>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString() ?? "",
                    JsonValueKind.Null => "",
                    _ => property.Value.GetRawText(),
                };
                entries.Add(new RemoteConfigEntry(property.Name, value));
            }
            error = null;
            return entries.ToArray();
        }
        catch (JsonException e)
        {
            error = "invalid JSON: " + e.Message;
            return null;
        }
    }
}
