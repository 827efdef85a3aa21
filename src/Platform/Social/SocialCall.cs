namespace Platform.Social;

/// <summary>One operation the social-network SDK was asked for, with its arguments.</summary>
public sealed record SocialCall(string Method, IReadOnlyList<object?> Arguments);
