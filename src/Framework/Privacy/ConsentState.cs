namespace Lumora.Privacy;

/// <summary>The status of one single consent kind.</summary>
public readonly record struct ConsentState(ConsentType ConsentType, ConsentStatus ConsentStatus);
