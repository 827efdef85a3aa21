using System.Diagnostics;
using CrossPromo.Tests.Fakes;
using CrossPromo.Tests.Service;
using Lumora;
using Lumora.Assets;
using Lumora.CrossPromo;
using Platform.Android;
using Platform.Java;
using PublisherBackend;
using PublisherBackend.Content;
using Veyra;

namespace CrossPromo.Tests.Ads;

/// <summary>A waterfall source that only lets the service start; the tests hand the controllers their waterfalls.</summary>
public sealed class QuietWaterfallsSource : IWaterfallsSource
{
    public void Initialize(Func<AdUnit, IAdUnitController> getAdController) { }

    public void Deinitialize() { }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromException<IAdSignature>(new NotSupportedException());
}

/// <summary>
/// The framework started on a headless host with the assets service and the real cross-promotion service,
/// creatives served by the local backend, the recording web view registered, the browser recorded, and the
/// discoverable fake targets armed: the high impression target takes every impression, the click targets
/// answer as a test sets them (by default they refuse).
/// </summary>
public abstract class StartedAdsTestBase : IDisposable
{
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    private readonly string root;
    private readonly LogCapture entries;
    private HeadlessHost? host;

    protected StartedAdsTestBase(BackendFixture fixture)
    {
        Backend = fixture.Backend;
        Backend.Reset();
        root = Path.Combine(Path.GetTempPath(), "cp-started-ads-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        global::Veyra.Application.UseRoot(root);
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(root, "streaming");
        Directory.CreateDirectory(global::Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        entries = EngineLog.Capture();
        AndroidSystem.UrlLauncher = Browser;
        TargetScript.Reset();
        TargetScript.Armed = true;
        TargetScript.Behaviour["impression-high"] = () => Task.FromResult(true);
        WebView = FakeWebView.Register();
        global::Core.ServiceTypeFilter = t => t == typeof(CrossPromoService)
            || (t.Assembly == typeof(AssetsService).Assembly && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook"));
    }

    /// <summary>Starts the framework; <paramref name="crossPromoSettings"/> are more fields of the "CrossPromo" node (each led by a comma).</summary>
    protected void Start(string crossPromoSettings = "")
    {
        TextResources.Set("Core/config",
            "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true},"
            + "\"CoreAssets\":{\"timeout\":5000,\"serverConfig\":{\"url\":\"" + Backend.Server.Url("/files/") + "\"},\"resources\":[]},"
            + "\"CrossPromo\":{\"waterfallsSource\":\"" + typeof(QuietWaterfallsSource).FullName + "\"" + crossPromoSettings + "}}");
        host = new HeadlessHost(new HostOptions { DataRoot = root, LogToConsole = false });
        EveryMessageShown.Install();
        FrameworkStartup.BeforeFirstScene();
        bool? started = null;
        global::Core.Initialize(r => started = r);
        Assert.True(Pump(() => started is not null), "the framework did not start");
        Assert.True(started);
        service = global::Core.GetService<CrossPromoService>();
        Assert.True(service?.IsInitialized);
    }

    protected PublisherBackendFixture Backend { get; }

    private CrossPromoService? service;

    protected CrossPromoService Service => service ?? throw new InvalidOperationException("The framework has not started.");

    protected FakeWebView WebView { get; }

    protected OpenedAddresses Browser { get; } = new();

    protected HeadlessHost Host => host ?? throw new InvalidOperationException("The framework has not started.");

    protected int Impressions => TargetScript.Called.Count(c => c == "impression-high");

    protected int Clicks => TargetScript.Called.Count(c => c == "click-high");

    /// <summary>Serves a video of two 4x4 frames (0.2 s) and a host page, and gives <paramref name="unit"/> one
    /// waterfall entry per app; returns once the first entry is ready.</summary>
    protected void Feed(AdUnit unit, params string[] apps)
    {
        var entries = new List<WaterfallEntry>();
        foreach (var app in apps)
        {
            var video = "cp/" + unit + "-" + app + ".mp4";
            var frames = new[] { PngEncoder.Encode(4, 4, (_, _) => (200, 0, 0)), PngEncoder.Encode(4, 4, (_, _) => (0, 200, 0)) };
            Serve(video, Mp4Writer.Write(4, 4, 10, frames));
            Serve("cp/host.html", "<html><body>ad</body></html>"u8.ToArray());
            entries.Add(new WaterfallEntry
            {
                internalId = app,
                targetPlacement = "default",
                hostAssetUrl = Backend.Server.Url("/files/cp/host.html").ToString(),
                contentAssetsUrl = new Dictionary<string, string> { ["video"] = Backend.Server.Url("/files/" + video).ToString() },
                impressionUrl = "",
                clickUrl = "",
                displayName = app,
                creationId = "creation-" + app,
                mediaType = "video",
                appStoreProductPageId = "",
                alternativeClickUrl = "",
            });
        }
        Service.GetAdUnitController(unit).SetWaterfallsData(entries);
        Assert.True(Pump(() => Service.IsAdAvailable(unit) && (unit == AdUnit.EmbeddedSquare || Service.GetAd(unit) is not null)), "no ad became ready");
    }

    private void Serve(string name, byte[] bytes)
    {
        var path = Path.Combine(Backend.Server.FilesDirectory, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Runs platform callbacks and frames (downloads run on other threads, so wall-clock bound) until <paramref name="done"/> holds.</summary>
    protected bool Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit) return false;
            PlatformCallbackThread.WaitUntilIdle(WallLimit);
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    protected bool Logged(LogLevel level, string text) => entries.Contains(level, text);

    public void Dispose()
    {
        PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromSeconds(5));
        host?.Dispose();
        TargetScript.Reset();
        entries.Dispose();
        Backend.Reset();
        Engine.Reset();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
