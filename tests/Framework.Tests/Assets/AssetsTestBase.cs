using System.Diagnostics;
using Framework.Tests.Analytics;
using Framework.Tests.Core;
using Lumora;
using Lumora.Assets;
using Lumora.Utility;
using PublisherBackend;
using Veyra;

namespace Framework.Tests.Assets;

/// <summary>
/// The assets service with the framework's own core services on a headless host, downloading from the
/// in-process publisher backend. <see cref="Kill"/> then <see cref="Start"/> simulates a new process on the same installation.
/// </summary>
public abstract class AssetsTestBase : CoreTestBase
{
    protected static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    private HeadlessHost? host;

    protected AssetsTestBase(BackendFixture fixture)
    {
        Backend = fixture.Backend;
        Backend.Reset();
        Filter();
    }

    protected PublisherBackendFixture Backend { get; }

    protected static IAssetsService Assets => global::Core.Assets!;

    protected HeadlessHost Engine => host ?? throw new InvalidOperationException("Start the framework first.");

    protected string FilesUrl => Backend.Server.Url("/files/").ToString();

    protected string FileUrl(string name) => Backend.Server.Url("/files/" + name).ToString();

    /// <summary>
    /// A configuration whose "CoreAssets" node serves from the backend's files: "texture"
    /// (images/sample.png), "bundle" (bundles/sample.bundle) and, when given, more resources.
    /// </summary>
    protected string ConfigJson(int timeout = 60000, string? moreResources = null, int retention = 7) =>
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true},"
        + "\"CoreAssets\":{\"timeout\":" + timeout + ",\"temporaryResourcesRetention\":" + retention
        + ",\"serverConfig\":{\"url\":\"" + FilesUrl + "\"},\"resources\":["
        + Resource("texture", "images/sample.png") + "," + Resource("bundle", "bundles/sample.bundle")
        + (moreResources is null ? "" : "," + moreResources) + "]}}";

    protected static string Resource(string identifier, string path, uint version = 1, string extra = "") =>
        "{\"identifier\":\"" + identifier + "\",\"defaultVariant\":{\"serverRelativePath\":\"" + path + "\",\"requiredVersion\":" + version + extra + "}}";

    /// <summary>Starts the framework on the test's root with <paramref name="configJson"/>; the start's result.</summary>
    protected bool Start(string configJson)
    {
        UseBuiltInConfig(configJson);
        host ??= new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
        TestSupport.EveryMessageShown.Install();
        FrameworkStartup.BeforeFirstScene();
        bool? result = null;
        global::Core.Initialize(r => result = r);
        Assert.NotNull(result);
        return result!.Value;
    }

    /// <summary>Ends this "process" (without an orderly stop) and forgets the framework.</summary>
    protected void Kill()
    {
        host?.Dispose();
        host = null;
        SettingsStore.Close();
        global::Core.ResetState();
        Lumora.Config.ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
        Filter();
    }

    /// <summary>Runs frames (wall-clock bound: downloads run on other threads) until <paramref name="done"/> holds.</summary>
    protected bool Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit) return false;
            Engine.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    protected static string Persistent(string relative) =>
        Path.Combine(global::Veyra.Application.PersistentDataPath, relative.Replace('/', Path.DirectorySeparatorChar));

    protected byte[] Served(string name) => File.ReadAllBytes(Path.Combine(Backend.Server.FilesDirectory, name));

    /// <summary>Serves <paramref name="size"/> random bytes under /files/{name}.</summary>
    protected byte[] Serve(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(Backend.Server.FilesDirectory, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    protected int Downloads(string file) =>
        Backend.Received.Get(PublisherBackend.Recording.RecordKind.Downloads).Count(r => r.Path.EndsWith(file, StringComparison.Ordinal));

    // The framework's own services and the assets service; none of the analytics wrappers.
    private static void Filter() =>
        global::Core.ServiceTypeFilter = t => t.Assembly == typeof(AssetsService).Assembly
            && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook");

    public override void Dispose()
    {
        host?.Dispose();
        host = null;
        Backend.Reset();
        base.Dispose();
    }
}
