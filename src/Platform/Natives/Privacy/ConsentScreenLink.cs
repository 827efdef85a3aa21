namespace Platform.Natives.Privacy;

/// <summary>A link of a consent entry; <see cref="Label"/> may be null.</summary>
public sealed record ConsentScreenLink(string? Label, string? Url);
