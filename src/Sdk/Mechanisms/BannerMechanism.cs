using System.Collections;
using System.Globalization;
using Lumora.CrossPromo;
using Tessaro.Pocket;
using Veyra;

/// <summary>
/// The screen's one banner slot: rotates the mediated banner and an own banner by a count-based interval and
/// a refresh period, steps aside while a full-screen ad is up, and keeps an own banner for reuse until it has
/// been on screen longer than one period.
/// </summary>
public class BannerMechanism : Behaviour
{
    public const float DefaultRefreshSeconds = 20f;

    private sealed class State : StaticState<State>
    {
        public BannerMechanism? Instance;
    }

    public static BannerMechanism? Instance => State.Current.Instance;

    public static bool BannerOnScreen => Instance is { bannerOnScreen: true };

    public event Action? BannerShown;

    public event Action? BannerShowedEvent { add => BannerShown += value; remove => BannerShown -= value; }

    internal bool bannerOnScreen;
    internal bool bannerShouldBeShowed;
    internal int count;
    internal int interval;
    internal float timer;
    internal float refreshTimer;
    internal bool timerRunning;
    internal float kestrelBannerTime;
    internal bool kestrelOnScreen;
    internal bool interstitialOnScreen;
    internal bool bannerQueued;
    private IAdsProvider? adsProvider;
    internal IAd? currentlyDisplayedCrossPromoBanner;

    // The handlers of BannerShown that were added to the held own banner, so exactly those come off again.
    private Action? _forwarded;

    protected override void Awake() => State.Current.Instance = this;

    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null) adsProvider.BannerShowEvent -= CatchBanner;
            adsProvider = value;
            if (value is not null) value.BannerShowEvent += CatchBanner;
        }
    }

    public void ShowBanner()
    {
        if (!Mivra.initializationComplete || AdHooks.NoAds() || bannerOnScreen || interstitialOnScreen) return;
        HideBanner(true);
        bannerShouldBeShowed = true;

        ReadRefreshTime();
        timerRunning = true;
        if (refreshTimer == 0) refreshTimer = DefaultRefreshSeconds;
        timer = Time.RealtimeSinceStartup;
        ReadInterval();

        if (interval >= 1 && count % interval == 0)
        {
            kestrelOnScreen = true;
            currentlyDisplayedCrossPromoBanner ??= OwnAds.GetAd(AdUnit.Banner);
            if (currentlyDisplayedCrossPromoBanner is { } own)
            {
                _forwarded = BannerShown;
                if (_forwarded is not null) own.Shown += _forwarded;
                own.Show();
            }
            adsProvider?.HideBanner();
            bannerOnScreen = true;
            count++;
            return;
        }
        if (TakeProviderTurn()) return;
        if (bannerQueued) return;
        bannerQueued = true;
        StartRoutine(BannerQueue());
    }

    /// <summary>The mediated banner's turn: shown, on screen and counted, as long as a provider is there.</summary>
    private bool TakeProviderTurn()
    {
        if (adsProvider is null) return false;
        adsProvider.ShowBanner();
        bannerOnScreen = true;
        count++;
        return true;
    }

    private IEnumerator BannerQueue()
    {
        while (true)
        {
            if (adsProvider is not null)
            {
                bannerQueued = false;
                // The game may have hidden the banner, or a full-screen ad come up, while the provider was missing.
                if (bannerShouldBeShowed && !bannerOnScreen && !interstitialOnScreen && !AdHooks.NoAds()) TakeProviderTurn();
                yield break;
            }
            yield return new WaitRealSeconds(1f);
        }
    }

    public void HideBanner(bool userAction)
    {
        var now = Time.RealtimeSinceStartup;
        if (kestrelOnScreen) kestrelBannerTime += now - timer;
        if (userAction) bannerShouldBeShowed = false;
        bannerOnScreen = false;
        kestrelOnScreen = false;
        timerRunning = false;
        var own = currentlyDisplayedCrossPromoBanner;
        if (own is not null && _forwarded is not null) own.Shown -= _forwarded;
        _forwarded = null;
        if (own is not null)
        {
            if (kestrelBannerTime > refreshTimer)
            {
                currentlyDisplayedCrossPromoBanner = null;
                kestrelBannerTime = 0;
                own.Destroy();
            }
            else own.Hide();
        }
        adsProvider?.HideBanner();
    }

    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen) HideBanner(false);
    }

    /// <summary>Runs after a full-screen ad ended (closed, failed, canceled or rewarded).</summary>
    public void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen) ShowBanner();
    }

    protected override void Update()
    {
        if (timerRunning && Time.RealtimeSinceStartup - timer > refreshTimer) ReloadBanners();
    }

    private void ReloadBanners()
    {
        if (interval == 0) return;
        HideBanner(false);
        ShowBanner();
    }

    private void CatchBanner()
    {
        if (kestrelOnScreen) adsProvider?.HideBanner();
    }

    private void ReadRefreshTime()
    {
        var text = Mivra.GetParameter("BannerRefreshTime");
        if (text.Length == 0)
        {
            refreshTimer = DefaultRefreshSeconds;
            return;
        }
        float value;
        try
        {
            value = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            EngineLog.Warning("kestrel banner time refresh parse error: " + e.Message);
            return;
        }
        // A negative period would reload every frame and NaN never; both fall back like 0.
        refreshTimer = float.IsFinite(value) && value > 0 ? value : 0;
    }

    private void ReadInterval()
    {
        var text = Mivra.GetParameter("KestrelBannerInterval");
        if (text.Length == 0)
        {
            interval = 0;
            return;
        }
        try
        {
            interval = Math.Max(0, int.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture));
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            EngineLog.Warning("jes banner config parse error: " + e.Message);
            interval = 0;
        }
    }

    protected override void OnDestroy()
    {
        AdsProvider = null;
        if (ReferenceEquals(State.Current.Instance, this)) State.Current.Instance = null;
    }

    internal static void ResetStatics() => State.Reset();
}
