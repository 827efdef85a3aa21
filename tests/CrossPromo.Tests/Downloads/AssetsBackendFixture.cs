/*
 * Gives download tests a running framework whose assets service fetches from a local backend over
 * HTTP. The constructor resets the shared backend and the engine's global state, then points the
 * engine at a private temporary root. A derived test puts files on the server with Serve, calls
 * StartFramework, and waits with Pump, which drives frames itself because nothing else steps the
 * host. Downloads and Logged then show what the backend recorded and what the engine logged.
 */
using System.Diagnostics;
using Lumora;
using Lumora.Assets;
using Lumora.Utility;
using PublisherBackend;
using Veyra;

namespace CrossPromo.Tests.Downloads;

/// <summary>
/// The framework's own services (with the assets service) on a headless host and a temporary data root,
/// downloading from the local publisher backend.
/// </summary>
public abstract class AssetsBackendTestBase : IDisposable
{
    /// <summary>
    /// Applies to one Pump call, not to a whole test.
    /// </summary>
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    private readonly string root;
    private readonly LogCapture entries;
    /// <summary>
    /// Null until the first StartFramework; later starts reuse the same host.
    /// </summary>
    private HeadlessHost? host;

    protected AssetsBackendTestBase(BackendFixture fixture)
    {
        Backend = fixture.Backend;
        Backend.Reset();
        root = Path.Combine(Path.GetTempPath(), "crosspromo-downloads-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        global::Veyra.Application.UseRoot(root);
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(root, "streaming");
        Directory.CreateDirectory(global::Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        entries = EngineLog.Capture();
        // Only services from the assets service's assembly are let in, minus three integration
        // namespaces.
        global::Core.ServiceTypeFilter = t => t.Assembly == typeof(AssetsService).Assembly
            && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");
    }

    protected PublisherBackendFixture Backend { get; }

    protected string FileUrl(string name) => Backend.Server.Url("/files/" + name).ToString();

    /// <summary>Starts the framework (again, after a stop) and asserts it came up.</summary>
    protected void StartFramework()
    {
        // Configuration, host and first-scene startup happen once; a restart after
        // Core.Deinitialize repeats only the Core.Initialize part below.
        if (host is null)
        {
            TextResources.Set("Core/config",
                "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true},"
                + "\"CoreAssets\":{\"timeout\":5000,\"serverConfig\":{\"url\":\"" + Backend.Server.Url("/files/") + "\"},\"resources\":[]}}");
            host = new HeadlessHost(new HostOptions { DataRoot = root, LogToConsole = false });
            EveryMessageShown.Install();
            FrameworkStartup.BeforeFirstScene();
        }
        bool? started = null;
        global::Core.Initialize(r => started = r);
        Assert.True(Pump(() => started is not null), "the framework did not start");
        Assert.True(started);
        Assert.NotNull(global::Core.GetService<IAssetsService>());
        Assert.True(ThreadUtility.IsMainThread);
    }

    /// <summary>Runs frames (downloads run on other threads, so this is wall-clock bound) until <paramref name="done"/> holds.</summary>
    protected bool Pump(Func<bool> done)
    {
        // The condition is tested before the first frame, so one that already holds steps nothing.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit) return false;
            host!.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    protected byte[] Serve(string name, int size)
    {
        var bytes = new byte[size];
        // The seed makes content repeatable: "cp/video0.mp4" (13 characters) at 65536 bytes seeds
        // with 65549. Equal sums give the same byte stream, so files that must differ need
        // different sums.
        new Random(size + name.Length).NextBytes(bytes);
        var path = Path.Combine(Backend.Server.FilesDirectory, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Matches by the end of the path, so a name that is a suffix of another served path would
    /// count both.
    /// </summary>
    protected int Downloads(string name) =>
        Backend.Received.Get(PublisherBackend.Recording.RecordKind.Downloads).Count(r => r.Path.EndsWith(name, StringComparison.Ordinal));

    protected bool Logged(LogLevel level, string text) => entries.Contains(level, text);

    public void Dispose()
    {
        host?.Dispose();
        entries.Dispose();
        Backend.Reset();
        Engine.Reset();
        // Removing the root is best effort: a file still held open must not fail the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
