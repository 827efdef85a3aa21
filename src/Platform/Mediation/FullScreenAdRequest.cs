using Veyra;

namespace Platform.Mediation;

/// <summary>
/// What a presenter puts on screen for one full-screen ad: the generated creative (promoted app and accent
/// colour), the serving network and placement, when the close button appears on an interstitial
/// (<paramref name="CloseAfterSeconds"/>) and how long a rewarded video's progress bar runs
/// (<paramref name="VideoSeconds"/>; closing before its end forfeits the reward).
/// </summary>
public sealed record FullScreenAdRequest(
    FullScreenAdKind Kind,
    string NetworkName,
    string Placement,
    string AdUnit,
    string PromotedAppName,
    Color Accent,
    double CloseAfterSeconds,
    double VideoSeconds);
