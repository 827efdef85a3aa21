using Lumora;
using Lumora.AdvertisingId;
using Lumora.CrossPromo;
using Lumora.Metadata;
using Lumora.Privacy;
using Lumora.Serialization.Json;
using PublisherBackend;
using PublisherBackend.Recording;
using Veyra;

namespace CrossPromo.Tests.Kestrel;

/// <summary>
/// The framework started on a headless host with a manual clock: a test consent service, a scripted
/// advertising-identifier service, the real metadata service, and "CrossPromo.Kestrel" aimed at a real backend.
/// </summary>
public sealed class KestrelWorld : IDisposable
{
    public const string AppId = "com.tessaro.quorradart";
    private static readonly TimeSpan WallTimeout = TimeSpan.FromSeconds(20);

    private readonly string _root;
    private readonly LogCapture _log;

    /// <param name="backend">The publisher backend the world talks to.</param>
    /// <param name="kestrelNode">Fields of the "CrossPromo.Kestrel" node beyond the server address and banner page, as JSON members.</param>
    /// <param name="serviceUrl">The server address; the backend's own when null.</param>
    public KestrelWorld(PublisherBackendFixture backend, string kestrelNode = "", string? serviceUrl = null)
    {
        Backend = backend;
        Backend.Reset();
        _root = Path.Combine(Path.GetTempPath(), "kestrel-tests-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        global::Veyra.Application.UseRoot(_root);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        _log = EngineLog.Capture();
        BannerPage = new Uri(backend.BaseAddress, "/hosts/banner.html").ToString();
        var node = "\"serviceUrl\":\"" + Json.Escape(serviceUrl ?? backend.BaseAddress.ToString()) + "\",\"bannerHtmlContainer\":\"" + Json.Escape(BannerPage) + "\""
            + (kestrelNode.Length > 0 ? "," + kestrelNode : "");
        TextResources.Set("Core/config",
            "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"waitForRemoteConfig\":false,"
            + "\"remoteConfigHandlerTypeName\":\"Lumora.Initialization.PluginsRemoteConfigHandler\"},"
            + "\"diagnostics\":{\"throwExceptions\":true},\"CrossPromo.Kestrel\":{" + node + "}}");
        global::Core.ServiceTypeFilter = t => t == typeof(TestSupport.TestConsentService) || t == typeof(ScriptedAdvertisingIdService)
            || t == typeof(ApplicationMetadataService)
            || (t.Assembly == typeof(global::Core).Assembly && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook"));

        Host = new HeadlessHost(new HostOptions { DataRoot = _root, LogToConsole = false });
        global::Veyra.Application.Identifier = AppId;
        TestSupport.EveryMessageShown.Install();
        FrameworkStartup.BeforeFirstScene();
        bool? started = null;
        global::Core.Initialize(r => started = r);
        Assert.True(RunUntil(() => started is not null), "the framework did not start");
        Assert.True(started);
    }

    public PublisherBackendFixture Backend { get; }

    public HeadlessHost Host { get; }

    public string BannerPage { get; }

    public IConsentService Consent => global::Core.GetService<IConsentService>()!;

    public ScriptedAdvertisingIdService AdvertisingIds => (ScriptedAdvertisingIdService)global::Core.GetService<IAdvertisingIdService>()!;

    /// <summary>One recording controller per unit, handed out as the service would.</summary>
    public Dictionary<AdUnit, RecordingController> Controllers { get; } =
        Enum.GetValues<AdUnit>().ToDictionary(u => u, _ => new RecordingController());

    public IAdUnitController GetController(AdUnit unit) => Controllers[unit];

    public IReadOnlyList<ReceivedRequest> Queries => Backend.Received.Get(RecordKind.Queue);

    public IReadOnlyList<ReceivedRequest> Events => Backend.Received.Get(RecordKind.Events);

    public IReadOnlyList<ReceivedRequest> Faults => Backend.Received.Get(RecordKind.Faults);

    /// <summary>Runs frames that advance the manual clock by <paramref name="dt"/> until the condition holds (bounded in wall time).</summary>
    public bool RunUntil(Func<bool> condition, float dt = HeadlessHost.DefaultStep)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WallTimeout) return false;
            Host.Step(dt);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames without advancing the clock for a short while, so a request that would come, comes.</summary>
    public void RunIdle(int milliseconds = 300)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Host.Step(0f);
            Thread.Sleep(2);
        }
    }

    public float Now => Time.RealtimeSinceStartup;

    public IEnumerable<string> Messages(LogLevel level) => _log.Messages(level).Where(m => m.Contains("kestrel", StringComparison.OrdinalIgnoreCase) || m.StartsWith("Querying", StringComparison.Ordinal));

    public bool Logged(LogLevel level, string text) => _log.Contains(level, text);

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        global::Core.ServiceTypeFilter = null;
        Engine.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An advertising-identifier service that answers what the test says and counts the asks.</summary>
[RequiredServices]
public sealed class ScriptedAdvertisingIdService : CoreService, IAdvertisingIdService
{
    public AdvertisingIdInfo Answer = new() { IsSupported = true, Id = "38400000-8cf0-11bd-b23e-10b96e40000d", ConsentStatus = ConsentStatus.Granted };
    public Exception? Fails;
    public int Asked;

    public event Action<ConsentStatus>? ConsentStatusChanged { add { } remove { } }

    public Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync()
    {
        Asked++;
        return Fails is { } e ? Task.FromException<AdvertisingIdInfo>(e) : Task.FromResult(Answer);
    }

    public ConsentStatus GetCachedConsentStatus() => Answer.ConsentStatus;

    protected override void Initialize() { }

    protected override void Deinitialize() { }
}

/// <summary>A controller that only records the waterfalls it is given.</summary>
public sealed class RecordingController : IAdUnitController
{
    public readonly List<List<WaterfallEntry>> Received = new();

    public bool IsAvailable => Received.Count > 0;

    /// <summary>The one waterfall received (fails when there were none or several).</summary>
    public List<WaterfallEntry> Delivered => Assert.Single(Received);

    public void Initialize() { }

    public void Deinitialize() { }

    public IAd? GetAdForPlacement(string placement) => null;

    public void SetWaterfallsData(List<WaterfallEntry> entries) => Received.Add(entries);

    public bool IsAdAvailableForPlacement(string placement) => false;

    public void AdvanceQueue(string placement) { }
}
