using Platform.Android;
using Platform.Java;

namespace Platform.Natives.Analytics;

/// <summary>
/// The publisher's analytics library ("com.tessaro.sdk.firebase.core.Analytics"). Class-wide:
/// <c>getInstance()</c>, <c>logEvent(name)</c>, <c>logEvent(name, bundle)</c>, <c>setConsent(boolean)</c>,
/// <c>setUserId(id)</c>, <c>setUserProperty(name, value)</c>. The analytics object answers
/// <c>setVeyraProxyListener(listener)</c> and <c>getAppInstanceId()</c>, whose identifier comes back
/// through the listener's <c>AppInstanceIdReceived(id)</c> on the platform callback thread.
/// Every call is recorded in the <see cref="Sink"/>; <c>setConsent</c> switches collection, and
/// events received while it is off are recorded as not collected. Calls never block.
/// </summary>
[JavaClassName(JavaClassName)]
public sealed class DesktopAnalytics
{
    public const string JavaClassName = "com.tessaro.sdk.firebase.core.Analytics";
    public const string ListenerInterface = "com.tessaro.sdk.firebase.core.VeyraProxyListener";
    public const string AppInstanceIdFileName = "analytics-app-instance-id";

    private readonly object _gate = new();
    private volatile bool _collectionEnabled;
    private string? _appInstanceId;

    public DesktopAnalytics(AnalyticsSink sink, bool collectionEnabledByDefault = true)
    {
        Sink = sink ?? throw new ArgumentNullException(nameof(sink));
        _collectionEnabled = collectionEnabledByDefault;
        Instance = new AnalyticsObject(this);
    }

    public AnalyticsSink Sink { get; }

    /// <summary>The library's analytics object, as <c>getInstance()</c> returns it.</summary>
    public AnalyticsObject Instance { get; }

    public bool CollectionEnabled => _collectionEnabled;

    /// <summary>The installation's identifier: kept in the persistent data directory, made on first use.</summary>
    public string AppInstanceId
    {
        get
        {
            lock (_gate)
            {
                if (_appInstanceId is not null) return _appInstanceId;
                var path = Path.Combine(Veyra.Application.PersistentDataPath, AppInstanceIdFileName);
                try
                {
                    if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored) return _appInstanceId = stored;
                    var made = Guid.NewGuid().ToString("N");
                    File.WriteAllText(path, made);
                    return _appInstanceId = made;
                }
                catch (IOException)
                {
                    return _appInstanceId = Guid.NewGuid().ToString("N");
                }
            }
        }
    }

    public AnalyticsObject getInstance() => Instance;

    public void logEvent(string name) => Event("logEvent", RequireName(name));

    public void logEvent(string name, AndroidBundle bundle)
    {
        if (bundle is null) throw new JavaException("java.lang.NullPointerException", "bundle");
        Event("logEvent", RequireName(name), bundle.Entries.ToArray());
    }

    public void setConsent(bool consent)
    {
        _collectionEnabled = consent;
        Record("setConsent", true, consent);
    }

    public void setUserId(string? id) => Record("setUserId", _collectionEnabled, id);

    public void setUserProperty(string name, string? value) => Record("setUserProperty", _collectionEnabled, RequireName(name), value);

    private void Event(string method, params object?[] args) => Record(method, _collectionEnabled, args);

    private void Record(string method, bool collected, params object?[] args) =>
        Sink.Add(new AnalyticsRecord(AnalyticsRecord.AnalyticsLibrary, method, args, collected, DateTime.UtcNow));

    private static string RequireName(string? name) =>
        string.IsNullOrEmpty(name) ? throw new JavaException("java.lang.IllegalArgumentException", "Name is required and can't be null or empty") : name;

    /// <summary>The object <c>getInstance()</c> hands out.</summary>
    [JavaClassName(JavaClassName)]
    public sealed class AnalyticsObject
    {
        private readonly DesktopAnalytics _library;
        private volatile JavaProxy? _listener;

        internal AnalyticsObject(DesktopAnalytics library) => _library = library;

        public JavaProxy? Listener => _listener;

        public void setVeyraProxyListener(JavaProxy? listener) => _listener = listener;

        public void getAppInstanceId()
        {
            var listener = _listener;
            if (listener is null) return;
            PlatformCallbackThread.Invoke(listener, "AppInstanceIdReceived", _library.AppInstanceId);
        }
    }
}
