namespace Platform.Mediation;

/// <summary>The two full-screen formats of the mediation SDK.</summary>
public enum FullScreenAdKind
{
    Interstitial,
    Rewarded,
}
