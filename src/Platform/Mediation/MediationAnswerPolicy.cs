namespace Platform.Mediation;

/// <summary>How the headless presenter answers a full-screen ad.</summary>
public enum MediationAnswerPolicy
{
    /// <summary>Stays until the close button (interstitial) or the end of the video (rewarded), then closes.</summary>
    WatchToEnd,

    /// <summary>Closes before the end: a rewarded video earns nothing.</summary>
    CloseEarly,

    /// <summary>Taps the creative, then closes when allowed (a rewarded video is watched to its end).</summary>
    ClickThenClose,

    /// <summary>The ad never reaches the screen.</summary>
    FailToShow,
}
