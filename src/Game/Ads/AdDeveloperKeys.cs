using Platform.Mediation;
using Tessaro.Pocket;
using Veyra;

/// <summary>
/// Developer keys for mediated ads: I shows an interstitial, R a rewarded video, N shows or hides the banner.
/// Once something has started the mediation SDK (the ads provider does), the keys go through the SDK, so its
/// callbacks reach whoever registered them; before that, they hand the developer's own ads straight to the
/// SDK's presenter (starting the SDK here would take its callbacks away from the provider). The course of a
/// presenter-shown ad is logged and kept in <see cref="Last"/>.
/// </summary>
public sealed class AdDeveloperKeys : Behaviour
{
    public const Key InterstitialKey = Key.I;
    public const Key RewardedKey = Key.R;
    public const Key BannerKey = Key.N;

    public static readonly FullScreenAdRequest Interstitial = new(FullScreenAdKind.Interstitial, "Brightwave Exchange", "Level_Complete",
        "interstitial", "Tile Tumble Saga", new Color(0.16f, 0.55f, 0.95f), CloseAfterSeconds: 5, VideoSeconds: 0);

    public static readonly FullScreenAdRequest Rewarded = new(FullScreenAdKind.Rewarded, "Northwind Video", "Extra_Life",
        "rewarded_video", "Orbit Farm", new Color(0.95f, 0.36f, 0.3f), CloseAfterSeconds: 0, VideoSeconds: 15);

    public static readonly BannerAdRequest Banner = new("Brightwave Exchange", "Bottom_Banner", "Castle Dash", new Color(0.42f, 0.3f, 0.86f), 50);

    private bool _bannerUp;

    private const float OwnBannerWaitSeconds = 10f;
    private float? _bannerAskedAt;

    /// <summary>Asks the game SDK for the banner once, as soon as it has started.</summary>
    public bool BannerOnStart { get; set; }

    /// <summary>The last full-screen ad shown with these keys.</summary>
    public Session? Last { get; private set; }

    /// <summary>Banner clicks seen.</summary>
    public int BannerClicks { get; private set; }

    protected override void Update()
    {
        if (BannerOnStart && Mivra.InitializationComplete)
        {
            // The pacing may give the first turn to the own banner: wait a while for its picture to be downloaded.
            _bannerAskedAt ??= Time.RealtimeSinceStartup;
            if (OwnAds.IsAdReady(Lumora.CrossPromo.AdUnit.Banner) || Time.RealtimeSinceStartup - _bannerAskedAt > OwnBannerWaitSeconds)
            {
                BannerOnStart = false;
                if (!_bannerUp) ToggleBanner();
            }
        }
        if (DeveloperKeys.GetKeyDown(InterstitialKey)) Show(Interstitial);
        if (DeveloperKeys.GetKeyDown(RewardedKey)) Show(Rewarded);
        if (DeveloperKeys.GetKeyDown(BannerKey)) ToggleBanner();
    }

    /// <summary>Shows a full-screen ad; returns its session when the presenter shows it directly, null when the SDK does.</summary>
    public Session? Show(FullScreenAdRequest ad)
    {
        if (Mivra.InitializationComplete)
        {
            ShowThroughFacade(ad);
            return null;
        }
        if (MediationSdk.IsInitialized)
        {
            ShowThroughSdk(ad.Kind);
            return null;
        }
        var session = new Session(ad);
        Last = session;
        MediationAdPresenters.Current.ShowFullScreen(ad, session);
        return session;
    }

    // The game's SDK paces and reports these like any ad the game asks for.
    private static void ShowThroughFacade(FullScreenAdRequest ad)
    {
        if (ad.Kind == FullScreenAdKind.Rewarded)
        {
            if (!Mivra.IsRewardedReady(ad.Placement, true)) EngineLog.Info("Developer ad: no rewarded video is ready yet");
            Mivra.ShowRewarded(ad.Placement);
            return;
        }
        if (!Mivra.IsInterstitialReady(ad.Placement)) EngineLog.Info("Developer ad: no interstitial is ready yet");
        Mivra.ShowInterstitial(ad.Placement);
    }

    private static void ShowThroughSdk(FullScreenAdKind kind)
    {
        if (kind == FullScreenAdKind.Rewarded)
        {
            if (MediationSdk.IsRewardedVideoAvailable()) MediationSdk.ShowRewardedVideo(Rewarded.Placement);
            else EngineLog.Info("Developer ad: no rewarded video is available yet");
            return;
        }
        if (MediationSdk.IsInterstitialReady()) MediationSdk.ShowInterstitial(Interstitial.Placement);
        else
        {
            EngineLog.Info("Developer ad: no interstitial is loaded yet; loading one");
            MediationSdk.LoadInterstitial();
        }
    }

    public void ToggleBanner()
    {
        _bannerUp = !_bannerUp;
        // With the game's SDK up its banner mechanism owns the mediated banner: ask the SDK, or it would hide
        // a banner it did not ask for.
        if (Mivra.InitializationComplete)
        {
            if (_bannerUp) Mivra.ShowBanner();
            else Mivra.HideBanner();
            return;
        }
        if (MediationSdk.IsInitialized)
        {
            if (!_bannerUp) MediationSdk.HideBanner();
            else if (MediationSdk.IsBannerLoaded) MediationSdk.DisplayBanner();
            else MediationSdk.LoadBanner(MediationBannerSize.Smart, MediationBannerPosition.Bottom);
            return;
        }
        var presenter = MediationAdPresenters.Current;
        if (!_bannerUp)
        {
            presenter.HideBanner();
            return;
        }
        // A tablet gets the taller strip.
        var tablet = Platform.Device.DeviceProfile.Current.DiagonalInches >= 7.0;
        presenter.ShowBanner(Banner with { HeightLogicalPixels = tablet ? 90 : 50 }, () =>
        {
            BannerClicks++;
            EngineLog.Info("Developer ad: banner clicked");
        });
    }

    /// <summary>What one developer ad reported.</summary>
    public sealed class Session(FullScreenAdRequest ad) : IFullScreenAdSession
    {
        public FullScreenAdRequest Ad { get; } = ad;
        public bool IsOpened { get; private set; }
        public int Clicks { get; private set; }

        /// <summary>Null until closed; then whether the ad ran to its end.</summary>
        public bool? WatchedToEnd { get; private set; }

        public string? Failure { get; private set; }

        public bool IsOver => WatchedToEnd is not null || Failure is not null;

        public void Opened()
        {
            IsOpened = true;
            EngineLog.Info($"Developer ad: {Ad.Kind} opened ({Ad.NetworkName}, {Ad.Placement})");
        }

        public void Clicked()
        {
            Clicks++;
            EngineLog.Info($"Developer ad: {Ad.Kind} clicked");
        }

        public void Closed(bool watchedToEnd)
        {
            if (IsOver) return;
            WatchedToEnd = watchedToEnd;
            EngineLog.Info($"Developer ad: {Ad.Kind} closed, watched to the end: {watchedToEnd}");
        }

        public void FailedToShow(string reason)
        {
            if (IsOver) return;
            Failure = reason;
            EngineLog.Info($"Developer ad: {Ad.Kind} failed to show: {reason}");
        }
    }
}
