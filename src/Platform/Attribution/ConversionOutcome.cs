namespace Platform.Attribution;

/// <summary>What the attribution stand-in answers about the install after it starts.</summary>
public enum ConversionOutcome
{
    /// <summary>Success: an organic install.</summary>
    Organic,

    /// <summary>Success: an install brought by a media source and campaign.</summary>
    NonOrganic,

    /// <summary>The conversion-data failure callback.</summary>
    Failure,

    /// <summary>No answer at all.</summary>
    Silent,

    /// <summary>A success that arrives long after start (by default after 15 seconds).</summary>
    Late,
}
