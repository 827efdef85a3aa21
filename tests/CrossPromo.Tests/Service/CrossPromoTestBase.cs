using Lumora;
using Lumora.Config;
using Lumora.CrossPromo;
using Lumora.Serialization.Json;
using Lumora.Utility;
using Platform.Android;
using Veyra;

namespace CrossPromo.Tests.Service;

/// <summary>
/// A fresh engine with the log captured, the calling thread as the main thread, the browser replaced by a
/// recorder and the discoverable fake targets disarmed.
/// </summary>
public abstract class CrossPromoTestBase : IDisposable
{
    protected readonly LogCapture Entries;
    protected readonly OpenedAddresses Browser = new();

    protected CrossPromoTestBase()
    {
        Engine.Reset();
        EngineLog.ConsoleEnabled = false;
        Entries = EngineLog.Capture();
        ThreadUtility.SetMainThreadId();
        AndroidSystem.UrlLauncher = Browser;
        TargetScript.Reset();
    }

    /// <summary>The framework configuration the service reads at initialisation.</summary>
    protected static void UseConfig(string json) => global::Core.Config = new Config(Json.GetPropertyTreeFromJson(json));

    /// <summary>The service's node; the ad server's node points at a closed loopback port so its event target fails at once.</summary>
    protected static string CrossPromoConfig(string? source, string extra = "") =>
        "{\"" + CrossPromoConfigNode.ConfigNodeKey + "\":{\"waterfallsSource\":" + (source is null ? "null" : "\"" + source + "\"")
        + (extra.Length > 0 ? "," + extra : "") + "},\"CrossPromo.Kestrel\":{\"serviceUrl\":\"http://127.0.0.1:1/\"}}";

    /// <summary>Waits (wall-clock bound) for work that finishes on its own, such as a fire-and-forget dispatch.</summary>
    protected static bool Eventually(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    protected static void Start(CrossPromoService service) => ((ICoreServiceBase)service).Initialize();

    protected IEnumerable<string> Messages(LogLevel level) => Entries.Messages(level);

    public virtual void Dispose()
    {
        TargetScript.Reset();
        Entries.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records the addresses handed to the browser instead of opening them.</summary>
public sealed class OpenedAddresses : IUrlLauncher
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<string> Opened { get { lock (_opened) return _opened.Select(u => u.OriginalString).ToArray(); } }

    public void Open(Uri address)
    {
        lock (_opened) _opened.Add(address);
    }
}
