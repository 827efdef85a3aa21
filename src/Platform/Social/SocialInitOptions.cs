namespace Platform.Social;

/// <summary>What the app passes to <see cref="SocialSdk.Init"/>.</summary>
public sealed record SocialInitOptions(
    string AppId,
    string ClientToken,
    bool Cookie,
    bool Logging,
    bool Status,
    bool Xfbml,
    bool FrictionlessRequests,
    string Locale);
