/*
 * Sets up a clean engine for each test and tears it down again: the constructor resets the engine,
 * captures its log, creates a headless host over a unique temporary directory and registers the
 * recording web view. Derived tests build ads by hand from Info(), then check the native calls in
 * WebView and the log through Logged. Work queued for the main thread waits until a test drains
 * the queue, either directly or through Settle.
 */
using CrossPromo.Tests.Fakes;
using Lumora;
using Lumora.CrossPromo;
using Lumora.Serialization.Json;
using Lumora.Utility;
using Platform.Java;
using Veyra;

namespace CrossPromo.Tests.Ads;

/// <summary>A headless host on the manual clock with the recording web view registered, the test thread
/// as the framework's main thread, and the engine's log captured.</summary>
public abstract class AdsFixture : IDisposable
{
    protected static readonly TimeSpan WallTimeout = TimeSpan.FromSeconds(20);

    protected readonly string Root;
    protected readonly HeadlessHost Host;
    protected readonly FakeWebView WebView;
    protected readonly LogCapture Logs;

    protected AdsFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "cp-ads-tests-" + Guid.NewGuid().ToString("N"));
        // The reset comes first, so the log capture and the host attach to a fresh engine rather
        // than to what the previous test left.
        Engine.Reset();
        EngineLog.ConsoleEnabled = false;
        Logs = EngineLog.Capture();
        Host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
        // The constructor runs on the test's thread, which thereby becomes the main thread.
        // Draining the queue right after keeps callbacks already waiting there from running in the
        // middle of the test.
        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        WebView = FakeWebView.Register();
    }

    protected static DisplayedAdInfo Info(string app = "com.tessaro.other", string placement = "default") => new()
    {
        placementIdentifier = placement,
        creationId = "creation-1",
        promotedAppId = app,
        promotedAppName = "Other Game",
        clickTrackingUrl = "http://127.0.0.1:1/click",
        impressionTrackingUrl = "http://127.0.0.1:1/impression",
        promotedMediaType = "video",
        appStoreProductPageId = "",
        alternativeClickUrl = "",
    };

    /// <summary>Misuse is logged instead of thrown, as in a shipped build.</summary>
    protected static void ReportWithoutThrowing() =>
        Exceptions.Initialize(Json.GetPropertyTreeFromJson("{\"throwExceptions\":false}"));

    protected bool Logged(LogLevel level, string text) => Logs.Contains(level, text);

    /// <summary>Runs platform callbacks, the main-thread queue and frames until <paramref name="until"/> holds.</summary>
    protected bool Settle(Func<bool> until)
    {
        // Measured in real time, because platform callbacks run on another thread that the manual
        // clock does not drive. Callbacks go before the queue and the frame, so work they post is
        // handled in the same round. The condition is tested after at least one round, and a
        // timeout returns false, so callers must assert the result.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout), "platform callbacks did not run");
            ThreadUtility.InvokeAwaitingCallbacks();
            Host.RunFrames(1);
            if (until()) return true;
            if (clock.Elapsed > WallTimeout) return false;
            Thread.Sleep(2);
        }
    }

    public virtual void Dispose()
    {
        // Late platform callbacks are let through first, so that they do not meet a disposed host.
        PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromSeconds(5));
        Host.Dispose();
        Logs.Dispose();
        Engine.Reset();
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored here too.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
