using System.Globalization;
using Lumora.CrossPromo;
using Platform;
using Platform.Java;
using Platform.Mediation;
using Platform.Natives.Analytics;
using Platform.Natives.Privacy;
using Platform.Natives.RemoteConfig;
using Platform.Natives.WebView;
using PublisherBackend.Recording;
using Tessaro.Pocket;
using Veyra;

namespace Lab.Simulation;

/// <summary>
/// One session of the real stack on a headless host and the manual clock: the game's own start-up
/// (<see cref="GameSession"/>, then the start scene's <see cref="MivraInit"/>), the player's consent answer,
/// the SDK's gates against the local backend, then the game's ad requests at the player's times. The 3D level
/// is not built: it never asks for ads, so it changes nothing the lab measures and would only cost time.
/// Before every frame everything in flight (fetches, posts, downloads, platform callbacks) is waited for, and while
/// a frame runs nothing from another thread may land (callbacks and released answers wait for the next settle),
/// so what a frame sees never depends on how fast the machine or the network answered. Frames keep the plan's step
/// throughout: the SDK's timers fall due on frame boundaries, so a larger step would move them.
/// </summary>
internal sealed class SessionRun
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(30);

    private const string InterstitialPlacement = "Level_Complete";
    private const string RewardedPlacement = "Extra_Life";

    private readonly SharedBackend _backend;
    private readonly LabPlan _plan;
    private readonly LabConfiguration _configuration;
    private readonly SimulatedPlayer _player;
    private readonly int _seed;
    private readonly string _root;
    private HeadlessHost? _host;
    private DesktopServiceNatives? _natives;
    private SessionRecorder? _recorder;
    private readonly StorePages _storePages = new();

    public SessionRun(SharedBackend backend, LabPlan plan, LabConfiguration configuration, SimulatedPlayer player, int seed, string root)
    {
        _backend = backend;
        _plan = plan;
        _configuration = configuration;
        _player = player;
        _seed = seed;
        _root = root;
    }

    /// <summary>What the run recorded (tests read the decisions from it); null before it started.</summary>
    public SessionRecorder? Recorder => _recorder;

    private HeadlessHost Host => _host!;

    // The host's manual clock in whole milliseconds: the engine's own time is a float, whose steps drift.
    private double Now => Math.Round(_host?.ManualClock?.Now ?? 0, 3);

    public SessionResult Run(int configurationIndex, int session)
    {
        _backend.Prepare(_configuration.Name, _configuration.RemoteValuesJson, _plan.CampaignJson);
        using var gameSession = new GameSession();
        try
        {
            _host = new HeadlessHost(new HostOptions { DataRoot = _root, LogToConsole = false });
            EngineLog.ConsoleEnabled = false;
            BackgroundWork.InOrder = true;
            StartGame(gameSession);
            var recorder = _recorder = new SessionRecorder(() => Now);
            recorder.Subscribe();
            // The player's answer holds for the full-screen ad it was meant for; banners are watched, never tapped.
            Answer(watch: true, click: false);
            recorder.FullScreenEnded += () => Answer(watch: true, click: false);
            // The start scene's object: its Awake starts the SDK, as on a phone.
            new SceneObject("MivraInit").AddComponent<MivraInit>();
            // A player who paid to remove ads: the game's purchase handler switches ads off for good.
            if (_player.PaidNoAds) Mivra.DisableAds(true);
            if (_player.Banner) recorder.BannerAsked();
            Play(recorder);
            return Collect(recorder, configurationIndex, session);
        }
        finally
        {
            Settle();
            _host?.Dispose();
            PlatformCallbackThread.WaitUntilIdle(SettleLimit);
            Engine.Reset();
        }
    }

    private void StartGame(GameSession gameSession)
    {
        var mediation = new MediationSdkSettings();
        if (_plan.MediationJson is { } json) mediation.ApplyJson(json, "mediation");
        mediation.Seed = MediationSeed(_seed, _player.Country);
        mediation.Answer = null;
        mediation.AnswerDelaySeconds = null;
        Screen.SetSize(1280, 720);
        // The level's sounds are made on a worker as the game starts (a third of a session's processor time); no
        // level is built here, so none are made: the game would play silent.
        GameAudio.BeginMaking(() => null!);
        gameSession.Start(new LaunchOptions
        {
            Headless = true,
            DataRoot = _root,
            BackendUrl = _backend.BaseAddress.ToString(),
            ConsentPolicy = _player.ConsentGranted ? ConsentAnswerPolicy.GrantAll : ConsentAnswerPolicy.DenyAll,
            OwnAdPolicy = WebViewAnswerPolicy.WatchToEnd,
            Mediation = mediation,
            Banner = _player.Banner,
            WarmUp = false,
            Sound = AudioMode.Off,
            DeviceOverrides =
            [
                "preset=" + _player.Device,
                "country=" + _player.Country,
                "advertisingId=" + AdvertisingId(_seed),
            ],
        });
        // The natives again, this time kept, so fetches can be waited for and analytics read; nothing used the
        // first ones yet (the framework starts with the SDK).
        _natives = DesktopServiceNatives.Register(new AnalyticsSink { WriteToFile = false });
        RemoteConfigNativeSettings.BaseAddress = _backend.BaseAddress;
        global::Platform.Android.AndroidSystem.UrlLauncher = _storePages;
        if (!_player.FirstSession) SettingsStore.SetInt(Mivra.FirstSessionKey, 0);
        // What the device earned before: the impression tracker reads it at its start and counts its floors from it.
        if (_player.PriorLifetimeRevenue > 0)
            SettingsStore.SetString(AdImpressionTracker.LifetimeRevenueKey, _player.PriorLifetimeRevenue.ToString("R", CultureInfo.InvariantCulture));
    }

    private void Play(SessionRecorder recorder)
    {
        var step = (float)Math.Max(1e-3, _plan.StepSeconds);
        var requests = _player.Requests;
        var next = 0;
        while (Now < _player.LengthSeconds)
        {
            Settle();
            // The game is held while a full-screen ad is up: a request that falls due then waits for its end.
            while (next < requests.Count && requests[next].Time <= Now && !recorder.FullScreenBusy)
                Issue(recorder, requests[next++]);
            Frame(step);
        }
        Settle();
        Frame(step);
        Settle();
    }

    // Nothing from other threads reaches the main thread while a frame runs: it all waits for the next settle.
    private void Frame(float step)
    {
        using (BackgroundWork.Hold())
        using (PlatformCallbackThread.Hold())
            Host.Step(step);
    }

    private void Issue(SessionRecorder recorder, GameRequest request)
    {
        var facade = Mivra.instance;
        if (request.Kind == GameRequestKind.Interstitial)
        {
            if (facade is not { noAds: false, interstitialMechanism: { } interstitial })
            {
                recorder.AskedWithAdsOff(AdTypes.Interstitial);
                Mivra.ShowInterstitial(InterstitialPlacement);
                return;
            }
            var source = interstitial.NextSource(InterstitialPlacement, peek: true);
            var capHit = CapHit(source, interstitial.IsCpInterstitialAllowed(), interstitial.cpInterstitialInterval,
                interstitial.normalAdsCounter, interstitial.cpInterstitial is not null || OwnAds.IsAdReady(AdUnit.Interstitial));
            Answer(watch: true, request.Click);
            recorder.Asked(AdTypes.Interstitial, source, capHit);
            Mivra.ShowInterstitial(InterstitialPlacement);
            return;
        }

        recorder.RewardedOffers++;
        if (!request.Accept) return;
        recorder.RewardedAccepted++;
        if (facade is not { rewardedMechanism: { } rewarded })
        {
            recorder.AskedWithAdsOff(AdTypes.Rewarded);
            Mivra.ShowRewarded(RewardedPlacement);
            return;
        }
        var next = rewarded.NextSource(RewardedPlacement, peek: true);
        var capped = CapHit(next, rewarded.IsCpRewardedAllowed(), rewarded.cpRewardedInterval,
            rewarded.normalAdsCounter, rewarded.cpRewarded is not null || OwnAds.IsAdReady(AdUnit.Rewarded));
        Answer(request.WatchToEnd, request.Click);
        recorder.Asked(AdTypes.Rewarded, next, capped);
        Mivra.ShowRewarded(RewardedPlacement);
    }

    // An own ad was ready and either its count-based turn was due or nothing else could show, but the mechanism's
    // own cap check refused it. Read from the mechanism's state, in the terms of its NextSource.
    private static bool CapHit(NextAdSource source, bool allowed, int interval, int normalAdsCounter, bool ownReady) =>
        !allowed && interval >= 0 && ownReady
        && ((interval > 0 && normalAdsCounter + 1 >= interval) || source == NextAdSource.None);

    // The player's answer to the ad that comes, whichever source it comes from.
    private static void Answer(bool watch, bool click)
    {
        var mediated = !watch ? MediationAnswerPolicy.CloseEarly : click ? MediationAnswerPolicy.ClickThenClose : MediationAnswerPolicy.WatchToEnd;
        if (MediationAdPresenters.Current is HeadlessAdPresenter headless) headless.Policy = mediated;
        DesktopWebView.AnswerPolicy = !watch ? WebViewAnswerPolicy.CloseEarly : click ? WebViewAnswerPolicy.ClickThenClose : WebViewAnswerPolicy.WatchToEnd;
    }

    /// <summary>Waits until nothing started off the main thread is still under way.</summary>
    private void Settle()
    {
        // A released request can post a platform callback and a callback can start a request: round
        // until all of them are still.
        for (var round = 0; round == 0 || BackgroundWork.Outstanding > 0; round++)
        {
            if (_natives is { } natives && !natives.RemoteConfig.WaitForFetches(SettleLimit))
                throw new TimeoutException("A remote-configuration fetch did not end.");
            if (!BackgroundWork.WaitUntilSettled(SettleLimit))
                throw new TimeoutException("A request or download did not end.");
            if (!PlatformCallbackThread.WaitUntilIdle(SettleLimit))
                throw new TimeoutException("Platform callbacks did not run.");
        }
    }

    private SessionResult Collect(SessionRecorder recorder, int configurationIndex, int session)
    {
        var tracker = Mivra.instance?.adsProvider is IronSourceProvider provider ? provider.impressionTracker : null;
        var lifetime = tracker?.lifetimeRevenue ?? _player.PriorLifetimeRevenue;
        recorder.BannerClicks(DesktopWebView.Events.Count(e => e.ClassName == DesktopWebView.BannerClass && e.EventId == "click"));
        var floors = _natives?.Sink.Of(AnalyticsRecord.AnalyticsLibrary, "logEvent")
            .Select(r => r.Arguments.Count > 0 ? r.Arguments[0] as string : null)
            .Where(n => n is not null && n.StartsWith("ad_revenue_over_", StringComparison.Ordinal))
            .Select(n => n!)
            .ToList() ?? [];
        var received = _backend.Received;
        return new SessionResult
        {
            Configuration = configurationIndex,
            Session = session,
            Seed = _seed,
            Country = _player.Country,
            Device = _player.Device,
            FirstSession = _player.FirstSession,
            ConsentGranted = _player.ConsentGranted,
            PaidNoAds = _player.PaidNoAds,
            LengthSeconds = Now,
            Interstitial = recorder.Interstitial,
            Rewarded = recorder.Rewarded,
            Banner = recorder.Banner,
            RewardedOffers = recorder.RewardedOffers,
            RewardedAccepted = recorder.RewardedAccepted,
            RewardsGranted = recorder.RewardsGranted,
            RewardedClosedEarly = recorder.RewardedClosedEarly,
            Revenue = lifetime - _player.PriorLifetimeRevenue,
            LifetimeRevenue = lifetime,
            RevenueFloorEvents = floors,
            Impressions = recorder.Impressions.ToList(),
            FullScreenStarts = recorder.FullScreenStarts.ToList(),
            BackendPosts = received.Get(RecordKind.ImpressionData).Count + received.Get(RecordKind.Events).Count
                + received.Get(RecordKind.Tracking).Count,
        };
    }

    /// <summary>The mediation stand-in's fill draws: from the session's seed and the player's country.</summary>
    internal static int MediationSeed(int sessionSeed, string country)
    {
        // A stable hash of the country (string hashes change from process to process).
        var hash = 17;
        foreach (var c in country.ToUpperInvariant()) hash = unchecked(hash * 31 + c);
        return SessionSeeds.For(sessionSeed, hash & 0x7FFF_FFFF);
    }

    private static string AdvertisingId(int seed)
    {
        var bytes = new byte[16];
        new Random(seed).NextBytes(bytes);
        return new Guid(bytes).ToString("D", CultureInfo.InvariantCulture);
    }

    /// <summary>Store pages the player's clicks open: counted, never opened on this machine.</summary>
    private sealed class StorePages : global::Platform.Android.IUrlLauncher
    {
        private int _opened;

        public int Opened => _opened;

        public void Open(Uri address) => Interlocked.Increment(ref _opened);
    }
}
