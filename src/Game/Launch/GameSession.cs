using Lumora;
using Platform;
using Platform.Device;
using Platform.Natives;
using PublisherBackend;
using Veyra;

/// <summary>
/// Everything around the scenes that a run of the game needs, in start-up order: built-in resources,
/// the device profile, the desktop natives, the publisher backend (embedded on a loopback port,
/// the preferred one when free, unless another is given), the framework's start-up hook and the scenes. Dispose stops the backend.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private PublisherBackendServer? _backend;

    public Uri? BackendAddress => PublisherEndpoints.BaseAddress;

    /// <summary>The background compiling of the start-up code, when the options asked for it.</summary>
    public Task<StartupWarmUp.Outcome>? WarmUp { get; private set; }

    /// <summary>Prepares a run inside a host that already exists (the host reset the engine).</summary>
    public void Start(LaunchOptions o)
    {
        if (o.WarmUp) WarmUp = StartupWarmUp.Begin();
        TextResources.RegisterAssembly(typeof(GameSession).Assembly);
        // The sounds are made while the start scene loads.
        GameAudio.BeginMaking();
        if (o.Dev) DeveloperKeys.Enabled = true;

        var profile = DeviceProfile.Load(o.DeviceProfilePath, o.DeviceOverrides);
        DeviceProfile.Current = profile;
        Application.Identifier = profile.ApplicationId;
        Application.Version = profile.ApplicationVersion;
        DesktopNatives.RegisterDeviceNatives();
        Platform.Natives.Analytics.DesktopServiceNatives.Register();
        Platform.Natives.Privacy.DesktopPrivacyNatives.Register();
        Platform.Natives.WebView.DesktopWebView.Register();
        if (o.OwnAdPolicy is { } ownAds) Platform.Natives.WebView.DesktopWebView.AnswerPolicy = ownAds;
        if (o.ConsentPolicy is { } policy) Platform.Natives.Privacy.PrivacyScreens.AnswerPolicy = policy;
        // Ads are drawn when there is a window to draw them in, unless the options give an answer for them.
        if (!Application.IsBatchMode && o.Mediation?.Answer is null) Platform.Mediation.MediationAdPresenters.Current = new Platform.Mediation.WindowAdPresenter();
        if (o.Attribution is { } attribution) Platform.Attribution.AttributionSdk.Settings = attribution;
        if (o.Mediation is { } mediation) Platform.Mediation.MediationSdk.UseSettings(mediation);
        Platform.Natives.BillingLibraryMarker.Register(profile);

        if (o.BackendUrl is not null) PublisherEndpoints.BaseAddress = new Uri(o.BackendUrl, UriKind.Absolute);
        else if (!o.NoBackend) StartEmbeddedBackend();

        LocalAssetsServer.Install();
        LocalCrossPromoServer.Install();
        FrameworkStartup.BeforeFirstScene();
        GameScenes.RegisterAll();
        var settings = new SceneObject("PrivacySettings");
        settings.AddComponent<PrivacySettingsKey>();
        settings.AddComponent<AdDeveloperKeys>().BannerOnStart = o.Banner;
        settings.AddComponent<DownloadedTextureView>().ShowOnStart = o.ShowTexture;
        settings.AddComponent<SoundKeys>();
        SceneObject.KeepAcrossLoads(settings);
    }

    /// <summary>
    /// Preferred port of the embedded backend: cached temporary files are named after their full
    /// address, so a new port every run would download every creative again.
    /// </summary>
    public const int PreferredBackendPort = 47180;

    private void StartEmbeddedBackend()
    {
        try
        {
            _backend = StartBackend(PreferredBackendPort) ?? StartBackend(0);
            if (_backend is null) return;
            PublisherEndpoints.BaseAddress = _backend.BaseAddress;
            LocalCrossPromoServer.UseStorePageOf(_backend.BaseAddress);
            EngineLog.Info("Publisher backend serving on " + _backend.BaseAddress);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The game still runs without it; the SDK's network code reports the failures it sees.
            EngineLog.Error("Publisher backend could not start: " + ex.Message);
        }
    }

    // Null when the preferred port is taken (another run, another program); port 0 picks a free one.
    private static PublisherBackendServer? StartBackend(int port)
    {
        var options = new PublisherBackendOptions
        {
            DataDirectory = Path.Combine(Application.PersistentDataPath, "backend"),
            Urls = ["http://127.0.0.1:" + port],
            LogToConsole = false,
        };
        try
        {
            // Off the main thread: its continuations must not wait for the frame loop's queue.
            return Task.Run(() => PublisherBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (IOException ex) when (port != 0)
        {
            EngineLog.Info("Port " + port + " is taken (" + ex.Message + "); the backend takes a free one.");
            return null;
        }
    }

    public void Dispose()
    {
        if (_backend is null) return;
        try
        {
            var backend = _backend;
            Task.Run(async () => await backend.DisposeAsync()).GetAwaiter().GetResult();
            EngineLog.Info("Publisher backend stopped.");
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Publisher backend did not stop cleanly: " + ex.Message);
        }
        _backend = null;
    }
}
