using Veyra;

namespace Platform.Mediation;

/// <summary>
/// Draws the mediation SDK's ads in the game window: full-screen ads as a <see cref="FullScreenAdView"/>,
/// the banner as a <see cref="BannerAdView"/> strip. One full-screen ad at a time: a second show while one is
/// up fails to show (reported in a later frame). Main thread only.
/// </summary>
public sealed class WindowAdPresenter : IMediationAdPresenter
{
    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAdView? FullScreen { get; private set; }

    /// <summary>The banner shown or hidden, or null when there is none.</summary>
    public BannerAdView? Banner { get; private set; }

    /// <summary>True while the banner strip is on screen.</summary>
    public bool IsBannerShown => Banner is { IsDestroyed: false } b && b.SceneObject.ActiveSelf;

    public void ShowFullScreen(FullScreenAdRequest ad, IFullScreenAdSession session)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(session);
        if (FullScreen is { IsEnded: false, IsDestroyed: false })
        {
            MainThread.Post(() => session.FailedToShow("Another full-screen ad is on screen."));
            return;
        }
        FullScreen = FullScreenAdView.Show(ad, session, ended =>
        {
            if (ReferenceEquals(FullScreen, ended)) FullScreen = null;
        });
    }

    public void ShowBanner(BannerAdRequest ad, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(clicked);
        DestroyBanner();
        Banner = BannerAdView.Show(ad, clicked);
    }

    public void HideBanner()
    {
        if (Banner is { IsDestroyed: false } b) b.SceneObject.SetActive(false);
    }

    public void DestroyBanner()
    {
        if (Banner is { IsDestroyed: false } b) EngineObject.Destroy(b.SceneObject);
        Banner = null;
    }
}
