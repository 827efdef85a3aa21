/*
 * Carries the outcome of an invite, adding the request identifier and the recipients to the error,
 * cancellation and raw answer kept by Result.
 */
namespace Lumora.Facebook;

public sealed class InviteResult : Result
{
    public InviteResult(string? error, bool cancelled, string? rawResult, IReadOnlyDictionary<string, string>? resultDictionary,
        string? requestId, IReadOnlyList<string> recipients)
        : base(error, cancelled, rawResult, resultDictionary)
    {
        RequestId = requestId;
        Recipients = recipients;
    }

    public string? RequestId { get; }

    public IReadOnlyList<string> Recipients { get; }
}
