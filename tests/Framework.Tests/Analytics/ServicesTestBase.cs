using Framework.Tests.Core;
using Lumora;
using Lumora.Config;
using Lumora.Firebase;
using Lumora.Utility;
using Platform;
using Platform.Java;
using Platform.Natives.Analytics;
using Platform.Natives.RemoteConfig;
using Platform.Social;
using PublisherBackend;
using Veyra;

namespace Framework.Tests.Analytics;

/// <summary>
/// The framework's analytics, crash-report, remote-configuration and social services with a test
/// consent service, on a headless host, with the desktop natives talking to a real publisher backend.
/// <see cref="Restart"/> simulates a new process on the same installation (same data root).
/// </summary>
public abstract class ServicesTestBase : CoreTestBase
{
    public const string Handler = "Lumora.Firebase.FirebaseRemoteConfigHandler";
    protected static readonly TimeSpan WallTimeout = TimeSpan.FromSeconds(20);

    private HeadlessHost? _host;

    protected ServicesTestBase(BackendFixture backend)
    {
        Backend = backend.Backend;
        Backend.Reset();
        Backend.WriteRemoteConfig(new Dictionary<string, string>());
        ResetProcess();
        TestConsentService.InitialStatuses = new();
    }

    protected PublisherBackendFixture Backend { get; }

    protected DesktopServiceNatives Natives { get; private set; } = null!;

    protected HeadlessHost Engine => _host ?? throw new InvalidOperationException("Start the host first.");

    protected static TestConsentService Consent => global::Core.GetService<TestConsentService>()!;

    /// <summary>A framework configuration with the services facade set up for these tests.</summary>
    protected static string ConfigJson(bool wait = false, string handler = Handler, string? extra = null) =>
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"waitForRemoteConfig\":" + (wait ? "true" : "false")
        + ",\"remoteConfigHandlerTypeName\":\"" + handler + "\"},\"diagnostics\":{\"throwExceptions\":true}"
        + (extra is null ? "" : "," + extra) + "}";

    /// <summary>A host on the test's data root with the start-up hook run; services are not started.</summary>
    protected HeadlessHost StartHost()
    {
        _host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
        TestSupport.EveryMessageShown.Install();
        FrameworkStartup.BeforeFirstScene();
        return _host;
    }

    /// <summary>Starts the framework and runs frames until it reported; the result, or null while still starting.</summary>
    protected bool? StartCore(float seconds = 2f)
    {
        bool? result = null;
        global::Core.Initialize(r => result = r);
        Settle(() => result is not null, seconds);
        return result;
    }

    /// <summary>
    /// Lets outstanding work land: fetches reach the backend and answer (wall-clock bound), the
    /// platform callbacks run, then frames run until <paramref name="until"/> holds (engine-clock bound).
    /// </summary>
    protected bool Settle(Func<bool>? until = null, float seconds = 1f)
    {
        for (var round = 0; round < 3; round++)
        {
            Assert.True(Natives.RemoteConfig.WaitForFetches(WallTimeout), "a fetch did not end");
            Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout), "platform callbacks did not run");
            if (until is null) Engine.RunFrames(3);
            else if (Engine.RunUntil(until, seconds)) return true;
        }
        return until?.Invoke() ?? true;
    }

    /// <summary>Ends this "process" and starts a new one on the same data root.</summary>
    protected void Restart()
    {
        _host?.Dispose();
        _host = null;
        // The program's built-in resources and the files under the root outlive the process.
        var builtInConfig = TextResources.Load("Core/config");
        global::Veyra.Engine.Reset();
        PrepareProcess();
        if (builtInConfig is not null) UseBuiltInConfig(builtInConfig);
        ResetProcess();
        StartHost();
    }

    private static bool Filter(Type t) =>
        t == typeof(TestConsentService) || t.Assembly == typeof(FirebaseService).Assembly;

    private void ResetProcess()
    {
        RemoteConfigNativeSettings.BaseAddress = Backend.BaseAddress;
        RemoteConfigNativeSettings.Timeout = TimeSpan.FromSeconds(5);
        global::Core.ServiceTypeFilter = Filter;
        Natives = DesktopServiceNatives.Register();
    }

    public override void Dispose()
    {
        _host?.Dispose();
        _host = null;
        PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromSeconds(5));
        base.Dispose();
    }
}
