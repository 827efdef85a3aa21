namespace Platform.Mediation;

/// <summary>
/// One paid impression as the mediation SDK reports it: the named fields and the whole record as a map
/// (the keys of the SDK's own impression data). <see cref="Revenue"/> is in US dollars; null when the
/// network did not tell.
/// </summary>
public sealed record MediationImpression(
    string AuctionId,
    string AdUnit,
    string Country,
    string AdNetwork,
    string InstanceName,
    string Placement,
    double? Revenue,
    string Precision,
    IReadOnlyDictionary<string, object?> AllData);
