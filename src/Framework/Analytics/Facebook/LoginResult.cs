/*
 * Outcome of a login, read-only after construction: identifiers, tokens, expiry and permissions
 * are stored exactly as passed, beside the error data of the base class. IsLoggedIn is not derived
 * from Error or Cancelled, so a caller that needs those must read them too.
 */
namespace Lumora.Facebook;

public sealed class LoginResult : Result
{
    public LoginResult(string? error, bool cancelled, string? rawResult, IReadOnlyDictionary<string, string>? resultDictionary,
        string? userId, string? accessToken, string? authenticationToken, DateTime? expirationTime, IReadOnlyList<string> permissions, bool isLoggedIn)
        : base(error, cancelled, rawResult, resultDictionary)
    {
        UserId = userId;
        AccessToken = accessToken;
        AuthenticationToken = authenticationToken;
        ExpirationTime = expirationTime;
        Permissions = permissions;
        IsLoggedIn = isLoggedIn;
    }

    public string? UserId { get; }

    public string? AccessToken { get; }

    public string? AuthenticationToken { get; }

    public DateTime? ExpirationTime { get; }

    public IReadOnlyList<string> Permissions { get; }

    public bool IsLoggedIn { get; }
}
