/*
 * Exercises the remote-configuration, analytics and crash-report natives by Java class and method
 * name, with a temporary folder as the application root. Asynchronous answers go from the callback
 * thread into the Listener's queue, and the test thread takes them out one by one with Next. The
 * remote-configuration tests that need a server start a local backend and set the address before
 * fetching. Analytics is checked both in the sink's memory and in the file it writes.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Android;
using Platform.Java;
using Platform.Natives.Analytics;
using Platform.Natives.RemoteConfig;
using PublisherBackend;
using PublisherBackend.Faults;

namespace Platform.Tests;

/// <summary>The Java contracts of the remote-configuration, analytics and crash-report natives.</summary>
public sealed class ServiceNativesTests : PlatformTestBase
{
    /// <summary>
    /// A new name for each test instance, so an events file from one test is not read by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "service-natives-" + Guid.NewGuid().ToString("N"));

    public ServiceNativesTests()
    {
        Veyra.Application.UseRoot(_root);
    }

    public override void Dispose()
    {
        // The base waits for running callbacks first, so none of them is still using the folder
        // when it is deleted. A folder that was never created raises DirectoryNotFoundException,
        // which is an IOException and is ignored too.
        base.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The bridge reaches the callback methods by their names, so renaming one breaks the contract
    /// even though nothing here calls it directly.
    /// </summary>
    private sealed class Listener(string name) : JavaProxy(name)
    {
        public readonly BlockingCollection<(string Method, object?[] Args, string? Thread)> Calls = new();

        /// <summary>
        /// Runs on whichever thread invoked the callback, so the recorded name tells where the
        /// listener was really called.
        /// </summary>
        private void Add(string method, params object?[] args) => Calls.Add((method, args, System.Threading.Thread.CurrentThread.Name));

        void InitializeSucceeded() => Add(nameof(InitializeSucceeded));
        void FetchSucceeded() => Add(nameof(FetchSucceeded));
        void FetchFailed() => Add(nameof(FetchFailed));
        void AppInstanceIdReceived(string id) => Add(nameof(AppInstanceIdReceived), id);

        /// <summary>
        /// Removes the oldest call and waits up to Wait for one to arrive. Tests must therefore
        /// take answers in the order they expect them.
        /// </summary>
        public (string Method, object?[] Args, string? Thread) Next()
        {
            Assert.True(Calls.TryTake(out var call, Wait), "the listener was not called");
            return call;
        }
    }

    /// <summary>
    /// Takes InitializeSucceeded off the queue before returning, so the caller's next call to Next
    /// yields the answer to its own request. The interval is a long because the Java method accepts
    /// no int.
    /// </summary>
    private static (JavaObject Remote, Listener Listener) StartRemoteConfig(long interval = 0)
    {
        DesktopServiceNatives.Register();
        using var cls = new JavaClass(DesktopRemoteConfig.JavaClassName);
        var remote = cls.CallStatic<JavaObject>("getInstance");
        var listener = new Listener(DesktopRemoteConfig.ListenerInterface);
        remote.Call("setVeyraProxyListener", listener);
        remote.Call("initialize", interval);
        Assert.Equal("InitializeSucceeded", listener.Next().Method);
        return (remote, listener);
    }

    [Fact]
    public async Task Fetched_values_come_as_key_value_entries_and_every_answer_on_the_callback_thread()
    {
        await using var backend = await PublisherBackendFixture.StartAsync();
        // One value of each shape: an object, a string and a number. All are read back as strings:
        // the object as compact JSON, "20" without its quotes and 3 as "3".
        File.WriteAllText(backend.Server.RemoteConfigFile, "{\"CORE_CONFIG_DIFF\":{\"facebook\":{\"xfbml\":true}},\"BannerRefreshTime\":\"20\",\"cap\":3}");
        // No address of its own: it uses the publisher backend the game points the natives at.
        PublisherEndpoints.BaseAddress = backend.BaseAddress;
        var (remote, listener) = StartRemoteConfig();

        remote.Call("fetch");
        var call = listener.Next();

        Assert.Equal(("FetchSucceeded", PlatformCallbackThread.ThreadName), (call.Method, call.Thread));
        var entries = remote.Call<JavaObject>("getConfigEntries");
        var read = Enumerable.Range(0, entries.Call<int>("size"))
            .Select(i => entries.Call<JavaObject>("get", i))
            .ToDictionary(e => e.Get<string>("key"), e => e.Get<string>("value"));
        Assert.Equal(new Dictionary<string, string>
        {
            ["CORE_CONFIG_DIFF"] = "{\"facebook\":{\"xfbml\":true}}",
            ["BannerRefreshTime"] = "20",
            ["cap"] = "3",
        }, read);
        // Three entries have the indexes 0 to 2, so 3 is the first one out of range.
        Assert.Throws<JavaException>(() => entries.Call<JavaObject>("get", 3));
    }

    /// <summary>
    /// The first value names the case, the second is the HTTP status to inject and the third asks
    /// for a slow answer. The first row is the one that leaves the address unset.
    /// </summary>
    public static TheoryData<string?, int?, bool> Failures => new()
    {
        { "no address", null, false },
        { "server error", 500, false },
        { "no answer in time", null, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_fetch_that_cannot_complete_answers_FetchFailed_without_blocking_the_caller(string? kind, int? status, bool slow)
    {
        await using var backend = await PublisherBackendFixture.StartAsync();
        if (kind != "no address") RemoteConfigNativeSettings.BaseAddress = backend.BaseAddress;
        if (status is { } s) backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, Status = s });
        if (slow) backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, DelayMs = 5000 });
        // Shorter than the injected delay of 5000 ms, so the slow case fails by timeout after
        // about 300 ms, well inside the 10 s that Next waits.
        RemoteConfigNativeSettings.Timeout = TimeSpan.FromMilliseconds(300);
        var (remote, listener) = StartRemoteConfig();

        remote.Call("fetch");

        Assert.Equal("FetchFailed", listener.Next().Method);
        // After a failure the entries are still an object that can be asked for its size, not
        // null.
        Assert.Equal(0, remote.Call<JavaObject>("getConfigEntries").Call<int>("size"));
    }

    [Fact]
    public void The_component_checks_its_start()
    {
        DesktopServiceNatives.Register();
        using var cls = new JavaClass(DesktopRemoteConfig.JavaClassName);
        var remote = cls.CallStatic<JavaObject>("getInstance");
        var listener = new Listener(DesktopRemoteConfig.ListenerInterface);
        remote.Call("setVeyraProxyListener", listener);

        // Fetching before initialize is reported through the listener, whereas a negative interval
        // throws at the caller. The L in -1L matters: it lets the call find the method and reach
        // the range check.
        remote.Call("fetch");
        Assert.Equal("FetchFailed", listener.Next().Method);
        Assert.Throws<JavaException>(() => remote.Call("initialize", -1L));
        // The interval is a Java long: an int finds no method.
        Assert.Throws<JavaMethodNotFoundException>(() => remote.Call("initialize", 3600));
    }

    [Fact]
    public void Analytics_calls_are_recorded_and_written_as_json_lines()
    {
        var natives = DesktopServiceNatives.Register();
        using var analytics = new JavaClass(DesktopAnalytics.JavaClassName);
        var instance = analytics.CallStatic<JavaObject>("getInstance");
        var listener = new Listener(DesktopAnalytics.ListenerInterface);
        instance.Call("setVeyraProxyListener", listener);
        instance.Call("getAppInstanceId");
        var bundle = new JavaObject("android.os.Bundle");
        bundle.Call("putLong", "big", 5L);
        bundle.Call("putString", "name", "dart");

        // Consent is withdrawn between two events, so one call is made on each side of the change.
        analytics.CallStatic("logEvent", "level_end", bundle);
        analytics.CallStatic("setConsent", false);
        analytics.CallStatic("logEvent", "while_off");

        var id = listener.Next();
        Assert.Equal(("AppInstanceIdReceived", PlatformCallbackThread.ThreadName), (id.Method, id.Thread));
        Assert.Equal(natives.Analytics.AppInstanceId, id.Args[0]);
        // The setConsent call still counts as collected; only the event after it does not. That
        // event is recorded and written all the same, hence three lines in the file. Asking for
        // the instance id leaves no record.
        Assert.Equal(new[] { true, true, false }, natives.Sink.Records.Select(r => r.Collected));
        var lines = File.ReadAllLines(AnalyticsSink.EventsFilePath);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("logEvent", first.RootElement.GetProperty("method").GetString());
        // The bundle is the second argument of logEvent and is written as a JSON object with its
        // keys as properties.
        Assert.Equal(5, first.RootElement.GetProperty("args")[1].GetProperty("big").GetInt64());

        // A second installation keeps its identifier across restarts of the library.
        Assert.Equal(natives.Analytics.AppInstanceId, new DesktopAnalytics(new AnalyticsSink()).AppInstanceId);
    }

    [Fact]
    public void Crash_report_keys_take_exactly_the_four_value_kinds()
    {
        var natives = DesktopServiceNatives.Register();
        using var crash = new JavaClass(DesktopCrashReports.JavaClassName);

        crash.CallStatic("setCustomKey", "a", "text");
        crash.CallStatic("setCustomKey", "b", 1);
        crash.CallStatic("setCustomKey", "c", 1.5f);
        crash.CallStatic("setCustomKey", "d", false);

        // A long is not narrowed to int or widened to float to find a match.
        Assert.Throws<JavaMethodNotFoundException>(() => crash.CallStatic("setCustomKey", "e", 1L));
        // Sorting by key gives the order a to d and shows that the refused "e" stored nothing. The
        // boxed values must also keep their types, such as 1.5f as a float.
        Assert.Equal(new object[] { "text", 1, 1.5f, false }, natives.CrashReports.CustomKeys.OrderBy(k => k.Key).Select(k => k.Value));
    }
}
