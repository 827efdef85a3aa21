using System.Diagnostics;
using Lumora.Utility;
using PublisherBackend;
using Veyra;

namespace Sdk.Tests.Trackers;

/// <summary>Runs the framework's main-thread dispatch every frame, as the component host does in the game.</summary>
internal sealed class DispatchPump : Behaviour
{
    protected override void Update() => ThreadUtility.InvokeAwaitingCallbacks();
}

/// <summary>
/// A headless world on the manual clock with its own data folder, the framework's dispatch pumped, and a
/// publisher backend on loopback that the endpoints point at.
/// </summary>
public abstract class TrackerWorld : IAsyncLifetime
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "sdk-tracking-tests", Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host = null!;
    protected PublisherBackendFixture Backend = null!;
    protected LogCapture EngineMessages = null!;

    public async Task InitializeAsync()
    {
        Engine.Reset();
        Backend = await PublisherBackendFixture.StartAsync();
        StartWorld();
    }

    /// <summary>A fresh world over the same data folder: what the next start of the game finds.</summary>
    protected void StartWorld()
    {
        Engine.Reset();
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, DataRoot = Root });
        EngineLog.FileEnabled = false;
        EngineLog.ConsoleEnabled = false;
        EngineMessages = EngineLog.Capture();
        ThreadUtility.SetMainThreadId();
        Platform.PublisherEndpoints.BaseAddress = Backend.BaseAddress;
        new SceneObject("Dispatch").AddComponent<DispatchPump>();
    }

    protected void StopWorld()
    {
        EngineMessages.Dispose();
        Host.Dispose();
        SettingsStore.Close();
    }

    /// <summary>Runs frames without moving the clock until <paramref name="condition"/> holds (real HTTP takes wall time).</summary>
    protected void RunUntil(Func<bool> condition, string what, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) Assert.Fail("timed out waiting for " + what);
            Host.Step(0);
            Thread.Sleep(1);
        }
    }

    public async Task DisposeAsync()
    {
        StopWorld();
        await Backend.DisposeAsync();
        Engine.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
