/*
 * Holds the per-unit settings as plain serializable fields, with defaults set by initializers or a
 * constructor.
 */
namespace Lumora.CrossPromo;

/// <summary>Settings shared by every ad unit.</summary>
[Serializable]
public abstract class AdUnitConfiguration
{
    public string defaultPlacementIdentifier = "default";

    /// <summary>Queue entries per placement whose creatives are fetched ahead.</summary>
    public int adsDownloadedInAdvance = 1;
}

[Serializable]
public class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    /// <summary>
    /// EmbeddedSquare.Click falls back to this same value when it finds no configuration, so change
    /// both together.
    /// </summary>
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;

    /// <summary>
    /// Runs after the base initializer, so 2 replaces the shared default of 1.
    /// </summary>
    public EmbeddedSquareAdUnitConfiguration() => adsDownloadedInAdvance = 2;
}

[Serializable]
public class BannerAdUnitConfiguration : AdUnitConfiguration
{
}

[Serializable]
public class InterstitialConfiguration : AdUnitConfiguration
{
}

[Serializable]
public class RewardedConfiguration : AdUnitConfiguration
{
}

/// <summary>
/// A new value needs its own case in EmbeddedSquare.Click, which otherwise reports it as unknown.
/// </summary>
public enum EmbeddedSquareBehaviourOnClick
{
    DoNothing = 0,
    ShowNextVideo = 1,
    Hide = 2,
}

public enum EditorEventBehaviour
{
    SendSuccessEvents = 0,
    SendFailedEvents = 1,
}
