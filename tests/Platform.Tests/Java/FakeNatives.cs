/*
 * Supplies small native classes that the bridge tests register under Java names and reach through
 * JavaClass and JavaObject. The types ending in Class play the class-wide part, and the
 * getInstance of two of them hands out one shared object whose fields the tests inspect
 * afterwards. Listener answers go through PlatformCallbackThread, which decides on which thread
 * they run.
 */
using Platform.Java;

namespace Platform.Tests;

// Desktop natives as the real ones will be written: plain classes whose members carry the Java names.

internal sealed class FakeConsentScreenClass
{
    public readonly FakeConsentScreen Screen = new();

    public FakeConsentScreen getInstance() => Screen;
}

internal sealed class FakeConsentScreen
{
    public string? LastRequest;

    public void requestDisplay(string requestJson, JavaProxy listener)
    {
        // Stored before the callback is posted, so the request is already there when the listener
        // hears the answer.
        LastRequest = requestJson;
        PlatformCallbackThread.Invoke(listener, "ConsentUpdated", "{\"consents\":[{\"type\":17,\"granted\":true}]}");
    }
}

internal sealed class FakeRemoteConfigClass
{
    public readonly FakeRemoteConfig Instance = new();

    public FakeRemoteConfig getInstance() => Instance;
}

internal sealed class FakeRemoteConfig
{
    private JavaProxy? _listener;

    /// <summary>
    /// Stays at -1 until initialize is called, so a test can tell that its value arrived.
    /// </summary>
    public long MinimumFetchInterval = -1;
    public readonly Dictionary<string, string> Values = new() { ["CORE_CONFIG_DIFF"] = "{}", ["TESTER_GUI_ON"] = "TRUE" };

    public void setVeyraProxyListener(JavaProxy listener) => _listener = listener;

    public void initialize(long minimumFetchIntervalSeconds)
    {
        MinimumFetchInterval = minimumFetchIntervalSeconds;
        // The listener must have been set first; the exclamation mark only silences the compiler
        // and checks nothing.
        PlatformCallbackThread.Invoke(_listener!, "InitializeSucceeded");
    }

    public void fetch() => PlatformCallbackThread.Invoke(_listener!, "FetchSucceeded");

    public JavaList getConfigEntries() => new(Values.Select(kv => (object?)new Entry(kv.Key, kv.Value)));

    public sealed class Entry(string key, string value)
    {
        /// <summary>
        /// One member is a field and the other a property, so reading both by name covers both
        /// kinds.
        /// </summary>
        public readonly string key = key;
        public string value { get; } = value;
    }
}

internal sealed class FakeAdvertisingIdClass
{
    public void fetchAdvertisingIdInfo(JavaProxy listener) =>
        PlatformCallbackThread.Invoke(listener, "AdvertisingIdInfoReceived", true, "ad-id", "");
}

internal sealed class FakeNativeBug
{
    public void explode() => throw new InvalidOperationException("native bug");

    public void javaError() => throw new JavaException("java.lang.IllegalStateException", "not ready");

    public int answer() => 42;

    public string? nothing() => null;
}
