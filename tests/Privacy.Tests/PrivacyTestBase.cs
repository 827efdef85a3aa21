using System.Diagnostics;
using Lumora;
using Lumora.Config;
using Lumora.FilteredLoggerConfigurator;
using Lumora.Metadata;
using Lumora.Utility;
using Platform;
using Platform.Android;
using Platform.Java;
using Platform.Natives;
using Platform.Natives.Privacy;
using Veyra;

namespace Privacy.Tests;

/// <summary>
/// A headless host on a temporary data root with the platform's bridge and the real desktop natives
/// registered (advertising identifier, consent screen, privacy pop-up), the browser replaced by a
/// recorder, and helpers to start the framework with a chosen configuration and set of services.
/// </summary>
public abstract class PrivacyTestBase : IDisposable
{
    protected readonly string Root;
    protected readonly LogCapture Entries;
    protected readonly RecordingUrlLauncher Browser = new();
    private HeadlessHost? _host;

    protected PrivacyTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "privacy-tests-" + Guid.NewGuid().ToString("N"));
        Engine.Reset();
        global::Veyra.Application.UseRoot(Root);
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(global::Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        Entries = EngineLog.Capture();
        RegisterNatives();
    }

    protected DesktopAdvertisingId AdvertisingIdNative { get; private set; } = null!;
    protected DesktopConsentScreen ScreenNative { get; private set; } = null!;
    protected DesktopPrivacyPopup PopupNative { get; private set; } = null!;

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

    /// <summary>The game's configuration document as shipped.</summary>
    protected static string GameConfig => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameConfig", "config.json"));

    /// <summary>A configuration with a manual start, thrown diagnostics and the given extra top-level members.</summary>
    protected static string Config(string members = "") =>
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true}"
        + (members.Length > 0 ? "," + members : "") + "}";

    /// <summary>
    /// Starts the framework on the host over its own services (component host, logger), the privacy
    /// services except those in <paramref name="without"/>, and the test types in <paramref name="with"/>.
    /// </summary>
    protected void StartCore(string configJson, Type[]? with = null, Type[]? without = null)
    {
        _ = Host;
        TextResources.Set("Core/config", configJson);
        var extra = new HashSet<Type>(with ?? []);
        var excluded = new HashSet<Type>(without ?? []);
        global::Core.ServiceTypeFilter = t => !excluded.Contains(t) && (IsCoreOrPrivacyService(t) || extra.Contains(t));
        // A configuration that starts the framework by itself does so on this first use.
        var results = new List<bool>();
        global::Core.Initialize(results.Add);
        Assert.True(RunUntil(() => results.Count > 0 || global::Core.IsInitialized), "the framework did not start");
        Assert.DoesNotContain(false, results);
        Assert.True(global::Core.IsInitialized);
    }

    /// <summary>The framework's own services (component host, logger) and the privacy services; the analytics and social services built on consent stay out.</summary>
    protected static bool IsCoreOrPrivacyService(Type type)
    {
        if (type.Assembly == typeof(Lumora.Privacy.ConsentService).Assembly) return true;
        if (type.Assembly != typeof(Core).Assembly) return false;
        var ns = type.Namespace ?? "";
        return !ns.StartsWith("Lumora.Firebase", StringComparison.Ordinal) && !ns.StartsWith("Lumora.Facebook", StringComparison.Ordinal);
    }

    /// <summary>Runs frames (and lets the platform callback thread work) until <paramref name="condition"/> holds; false on time-out.</summary>
    protected bool RunUntil(Func<bool> condition, double realSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromMilliseconds(200));
            Host.Step();
        }
        return true;
    }

    /// <summary>Waits for a task of the framework, running frames meanwhile.</summary>
    protected T Await<T>(Task<T> task)
    {
        Assert.True(RunUntil(() => task.IsCompleted), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    protected bool Logged(LogLevel level, string text) => Entries.Contains(level, text);

    protected IEnumerable<string> Messages(LogLevel level) => Entries.Messages(level);

    /// <summary>Sets the device's locale and reads it into the locale provider, like the start-up does.</summary>
    protected static void UseLocale(string locale)
    {
        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { Locale = locale };
        SystemLocaleProvider.Reset();
        SystemLocaleProvider.Initialize();
    }

    protected void RegisterNatives()
    {
        AdvertisingIdNative = DesktopNatives.RegisterDeviceNatives().AdvertisingId;
        (ScreenNative, PopupNative) = DesktopPrivacyNatives.Register();
        AndroidSystem.UrlLauncher = Browser;
    }

    public virtual void Dispose()
    {
        _host?.Dispose();
        Entries.Dispose();
        Engine.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
