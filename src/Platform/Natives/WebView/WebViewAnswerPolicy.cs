namespace Platform.Natives.WebView;

/// <summary>How the desktop web view answers its ads.</summary>
public enum WebViewAnswerPolicy
{
    /// <summary>Drawn in the game window; the player answers.</summary>
    Show,

    /// <summary>Not drawn: on screen in the next frame, closed once the video has run to its end.</summary>
    WatchToEnd,

    /// <summary>Not drawn: closed halfway through the video, which therefore did not reach its end.</summary>
    CloseEarly,

    /// <summary>Not drawn: the creative is tapped once it is up, then the ad is watched to its end.</summary>
    ClickThenClose,

    /// <summary>Every show reports that showing failed.</summary>
    FailToShow,
}
