using Lumora;
using Lumora.Firebase;
using Platform;
using Platform.Java;
using Platform.Natives.Analytics;
using Platform.Natives.RemoteConfig;
using PublisherBackend;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests;

/// <summary>
/// A headless host on a temporary data root with the framework's own services (analytics, remote
/// configuration, crash reports, social) over a test consent service, their desktop natives talking to a real
/// publisher backend, and the SDK facade created the way its start-up does it.
/// </summary>
public abstract class SdkTestBase : IDisposable
{
    protected static readonly TimeSpan WallTimeout = TimeSpan.FromSeconds(20);

    protected readonly string Root;
    private HeadlessHost? _host;
    private LogCapture _entries;

    protected SdkTestBase(BackendFixture backend)
    {
        Backend = backend.Backend;
        Backend.Reset();
        Backend.WriteRemoteConfig(new Dictionary<string, string>());
        Root = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        global::Veyra.Application.UseRoot(Root);
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(global::Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        _entries = EngineLog.Capture();
        TextResources.Set("Core/config", CoreConfig);
        TextResources.Set(Mivra.LocalConfigurationPath, ShippedLocalConfiguration);
        RemoteConfigNativeSettings.BaseAddress = Backend.BaseAddress;
        RemoteConfigNativeSettings.Timeout = TimeSpan.FromSeconds(5);
        PublisherEndpoints.BaseAddress = Backend.BaseAddress;
        global::Core.ServiceTypeFilter = t => t == typeof(TestConsentService) || t.Assembly == typeof(FirebaseService).Assembly;
        Natives = DesktopServiceNatives.Register();
    }

    protected PublisherBackendFixture Backend { get; }

    protected DesktopServiceNatives Natives { get; }

    /// <summary>The local configuration as the game ships it.</summary>
    protected static string ShippedLocalConfiguration =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameConfig", "AndroidConfiguration.xml"));

    /// <summary>A manual start, thrown diagnostics, and a remote-configuration handler that leaves fetching to the test.</summary>
    protected const string CoreConfig =
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"waitForRemoteConfig\":false,"
        + "\"remoteConfigHandlerTypeName\":\"Lumora.Initialization.PluginsRemoteConfigHandler\"},"
        + "\"diagnostics\":{\"throwExceptions\":true}}";

    protected HeadlessHost Host
    {
        get
        {
            if (_host is not null) return _host;
            _host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
            TestSupport.EveryMessageShown.Install();
            FrameworkStartup.BeforeFirstScene();
            return _host;
        }
    }

    protected static IFirebaseRemoteConfigService Remote => global::Core.GetService<IFirebaseRemoteConfigService>()!;

    /// <summary>Starts the framework and runs frames until it reported success.</summary>
    protected void StartCore()
    {
        _ = Host;
        bool? result = null;
        global::Core.Initialize(r => result = r);
        Assert.True(Settle(() => result is not null), "the framework did not start");
        Assert.True(result);
    }

    /// <summary>Fetches the backend's remote values and waits until they are loaded.</summary>
    protected void FetchRemoteValues()
    {
        Assert.True(Settle(() => Remote.IsRemoteConfigInitialized), "remote configuration did not initialize");
        Remote.FetchRemoteConfig();
        Assert.True(Settle(() => Remote.IsRemoteConfigLoaded), "the remote values did not load");
    }

    /// <summary>The facade object with its local configuration read, as the SDK's start creates it.</summary>
    protected Mivra CreateFacade()
    {
        _ = Host;
        var facade = new SceneObject("Mivra").AddComponent<Mivra>();
        Mivra.instance = facade;
        facade.LoadConfiguration();
        return facade;
    }

    /// <summary>Lets fetches, platform callbacks and frames run until <paramref name="until"/> holds (wall-clock bound).</summary>
    protected bool Settle(Func<bool>? until = null, int frames = 3)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Assert.True(Natives.RemoteConfig.WaitForFetches(WallTimeout), "a fetch did not end");
            Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout), "platform callbacks did not run");
            Host.RunFrames(frames);
            if (until is null) return true;
            if (until()) return true;
            if (clock.Elapsed > WallTimeout) return false;
            Thread.Sleep(5);
        }
    }

    protected IReadOnlyList<AnalyticsRecord> Sent(string method = "logEvent") => Natives.Sink.Of(AnalyticsRecord.AnalyticsLibrary, method);

    protected bool Logged(LogLevel level, string text) => _entries.Contains(level, text);

    protected IEnumerable<string> Messages(LogLevel level) => _entries.Messages(level);

    public virtual void Dispose()
    {
        _host?.Dispose();
        PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromSeconds(5));
        _entries.Dispose();
        Engine.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
