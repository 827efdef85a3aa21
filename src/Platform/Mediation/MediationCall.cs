namespace Platform.Mediation;

/// <summary>One operation the mediation SDK (or its ad-quality component) was asked for, with its arguments.</summary>
public sealed record MediationCall(string Method, IReadOnlyList<object?> Arguments);
