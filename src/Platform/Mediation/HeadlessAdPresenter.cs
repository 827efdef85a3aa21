using Veyra;

namespace Platform.Mediation;

/// <summary>
/// Answers full-screen ads without drawing, by a policy, as a player would: the ad opens in the next frame
/// and closes after the close button's delay (interstitial) or the video's length (rewarded), or after
/// <see cref="DelaySeconds"/> when set; "close early" leaves a video halfway. Times are engine real time.
/// The banner is only remembered; <see cref="ClickBanner"/> taps it.
/// </summary>
public sealed class HeadlessAdPresenter : IMediationAdPresenter
{
    private readonly List<FullScreenAdRequest> _shown = new();
    private Action? _bannerClicked;

    public HeadlessAdPresenter(MediationAnswerPolicy policy = MediationAnswerPolicy.WatchToEnd)
    {
        Policy = policy;
    }

    public MediationAnswerPolicy Policy { get; set; }

    /// <summary>Seconds from opening to closing instead of the ad's own times; null keeps those.</summary>
    public double? DelaySeconds { get; set; }

    /// <summary>Full-screen ads handed to this presenter, oldest first.</summary>
    public IReadOnlyList<FullScreenAdRequest> Shown { get { lock (_shown) return _shown.ToArray(); } }

    /// <summary>The banner on screen, or null.</summary>
    public BannerAdRequest? Banner { get; private set; }

    /// <summary>The last banner handed over, shown or hidden; null after a destroy.</summary>
    public BannerAdRequest? LoadedBanner { get; private set; }

    public void ShowFullScreen(FullScreenAdRequest ad, IFullScreenAdSession session)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(session);
        lock (_shown) _shown.Add(ad);
        // A reset drops the engine's queue, and with it the pending answers.
        static bool Alive() => true;
        var policy = Policy;
        if (policy == MediationAnswerPolicy.FailToShow)
        {
            MainThreadTimer.After(0, Alive, () => session.FailedToShow("The ad could not be shown."));
            return;
        }
        var full = ad.Kind == FullScreenAdKind.Rewarded ? ad.VideoSeconds : ad.CloseAfterSeconds;
        var stay = DelaySeconds ?? (policy == MediationAnswerPolicy.CloseEarly && ad.Kind == FullScreenAdKind.Rewarded ? full / 2 : full);
        MainThreadTimer.After(0, Alive, () =>
        {
            session.Opened();
            if (policy == MediationAnswerPolicy.ClickThenClose) session.Clicked();
            MainThreadTimer.After(Math.Max(0, stay), Alive, () => session.Closed(policy != MediationAnswerPolicy.CloseEarly));
        });
    }

    public void ShowBanner(BannerAdRequest ad, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(clicked);
        Banner = ad;
        LoadedBanner = ad;
        _bannerClicked = clicked;
    }

    public void HideBanner() => Banner = null;

    public void DestroyBanner()
    {
        Banner = null;
        LoadedBanner = null;
        _bannerClicked = null;
    }

    /// <summary>Taps the banner on screen; false when none is shown.</summary>
    public bool ClickBanner()
    {
        if (Banner is null || _bannerClicked is null) return false;
        _bannerClicked();
        return true;
    }
}
