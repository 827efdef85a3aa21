/*
 * Adds the post identifier to the shared result; it may be null whatever Error and Cancelled say.
 */
namespace Lumora.Facebook;

public sealed class ShareResult : Result
{
    public ShareResult(string? error, bool cancelled, string? rawResult, IReadOnlyDictionary<string, string>? resultDictionary, string? postId)
        : base(error, cancelled, rawResult, resultDictionary)
    {
        PostId = postId;
    }

    public string? PostId { get; }
}
