namespace Platform.Mediation;

/// <summary>
/// What a presenter reports about one full-screen ad it shows; the mediation SDK turns the reports into its
/// callbacks. Main thread only. <see cref="Opened"/> comes first (or <see cref="FailedToShow"/> instead),
/// <see cref="Closed"/> last; reports after the end are ignored.
/// </summary>
[CallbackThread(CallbackThread.Main)]
public interface IFullScreenAdSession
{
    /// <summary>The ad is on screen.</summary>
    void Opened();

    /// <summary>The player tapped the creative (the SDK opens the store page).</summary>
    void Clicked();

    /// <summary>The ad is gone; <paramref name="watchedToEnd"/> is true when a video ran to its end (the reward is earned).</summary>
    void Closed(bool watchedToEnd);

    /// <summary>The ad could not be put on screen.</summary>
    void FailedToShow(string reason);
}
