using System.Diagnostics;
using Lumora;
using Lumora.Assets;
using Veyra;

namespace Benchmarks;

/// <summary>
/// The framework started headless with the assets service (and the framework's own services), its
/// "CoreAssets" node serving from the given files address, on a fresh data root. Create, pump and
/// dispose it on one thread: that thread is the main thread of the frame loop.
/// </summary>
public sealed class AssetsHost : IDisposable
{
    private static readonly TimeSpan WallLimit = TimeSpan.FromMinutes(2);

    private readonly HeadlessHost host;

    public AssetsHost(string filesUrl)
    {
        Root = Path.Combine(Path.GetTempPath(), "assets-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
        TextResources.Set("Core/config",
            "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},"
            + "\"CoreAssets\":{\"timeout\":60000,\"serverConfig\":{\"url\":\"" + filesUrl + "\"},\"resources\":[]}}");
        FrameworkStartup.BeforeFirstScene();
        // The framework's own services; the analytics wrappers need device natives this process lacks.
        global::Core.ServiceTypeFilter = t => t.Assembly == typeof(AssetsService).Assembly
            && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");
        bool? started = null;
        global::Core.Initialize(r => started = r);
        Pump(() => started is not null);
        if (started != true || global::Core.Assets is null) throw new InvalidOperationException("The framework did not start with the assets service.");
    }

    public string Root { get; }

    public IAssetsService Assets => global::Core.Assets!;

    /// <summary>
    /// Runs frames, sleeping <paramref name="frameMilliseconds"/> between them, until <paramref name="done"/>
    /// holds; checked after every frame, as a caller inside the frame would see it.
    /// </summary>
    public void Pump(Func<bool> done, int frameMilliseconds = 1)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit) throw new TimeoutException("The frame loop waited too long.");
            host.Step();
            if (done()) return;
            Thread.Sleep(frameMilliseconds);
        }
    }

    /// <summary>Deletes the temporary resources cache, so the next downloads write new files.</summary>
    public void ClearTemporaryResources()
    {
        var folder = Path.Combine(global::Veyra.Application.PersistentDataPath, AssetsUtility.TemporaryResourcesFolder);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    public void Dispose()
    {
        host.Dispose();
        global::Core.ResetState();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
