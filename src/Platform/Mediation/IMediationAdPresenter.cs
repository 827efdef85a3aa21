namespace Platform.Mediation;

/// <summary>
/// Puts the mediation SDK's ads in front of the player: drawn in the game window, or answered by a policy in
/// headless runs. Main thread only. The SDK holds the game (input and time) from a full-screen show until
/// its session closes, so a presenter need not.
/// </summary>
[CallbackThread(CallbackThread.Main)]
public interface IMediationAdPresenter
{
    /// <summary>Shows one full-screen ad and reports its course through <paramref name="session"/>.</summary>
    void ShowFullScreen(FullScreenAdRequest ad, IFullScreenAdSession session);

    /// <summary>Shows the banner strip (replacing one shown); <paramref name="clicked"/> runs when the player taps it.</summary>
    void ShowBanner(BannerAdRequest ad, Action clicked);

    /// <summary>Takes the strip off screen; a later <see cref="ShowBanner"/> puts it back.</summary>
    void HideBanner();

    /// <summary>Takes the strip off screen and forgets it.</summary>
    void DestroyBanner();
}
