namespace Platform.Social;

/// <summary>
/// How the social-network SDK stand-in behaves; tests script start-up time, failures and answers.
/// Times are in the engine's real time, so a headless host with a manual clock controls them.
/// </summary>
public sealed class SocialSdkSettings
{
    /// <summary>Seconds from <c>Init</c> to the initialisation-complete callback.</summary>
    public double InitDelaySeconds { get; set; } = 0.25;

    /// <summary>The SDK reports completion but stays uninitialised (bad app id, no network).</summary>
    public bool InitFails { get; set; }

    /// <summary>Seconds a login dialog, share or invite stays over the game before it answers.</summary>
    public double DialogSeconds { get; set; } = 0.5;

    public bool LoginCancelled { get; set; }

    public string? LoginError { get; set; }

    public string UserId { get; set; } = "100000000000001";

    public string AccessToken { get; set; } = "desktop-access-token";

    public string? ShareError { get; set; }

    public IReadOnlyList<string> InviteRecipients { get; set; } = ["100000000000002"];

    /// <summary>Answers graph calls: (query, method, form fields) to the raw JSON result, or throws
    /// <see cref="InvalidOperationException"/> whose message becomes the call's error.</summary>
    [CallbackThread(CallbackThread.Main)]
    public Func<string, string, IReadOnlyDictionary<string, string>?, string>? GraphResponder { get; set; }
}
