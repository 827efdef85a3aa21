/*
 * Keeps the state that callers see through IAssetRequest and brings it to an end in one of two
 * ways: Finish after a load or a failure, CancelDownload during a transfer. AssetsResourcesLoader
 * fills in Error and StatusCode before it calls Finish. Both methods write through the virtual
 * properties, so a subclass such as BundleRequest can react to a change.
 */
namespace Lumora.Assets;

/// <summary>
/// The state of one asset request: Idle, then Downloading when a download started, Loading while the
/// file becomes a texture or bundle, and Idle again with <see cref="IsDone"/> set.
/// </summary>
public class AssetRequest : IAssetRequest
{
    private AssetRequestState state;
    private bool isDone;
    private bool isSuccessful;
    private string? error;
    private int statusCode;
    private float progress;

    /// <summary>The download of this request, or null.</summary>
    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }

    public virtual AssetRequestState State { get => state; set => state = value; }

    public virtual bool IsDone { get => isDone; set => isDone = value; }

    public virtual bool IsSuccessful { get => isSuccessful; set => isSuccessful = value; }

    public virtual string? Error { get => error; set => error = value; }

    public virtual int StatusCode { get => statusCode; set => statusCode = value; }

    public virtual float Progress { get => progress; set => progress = value; }

    public virtual void Finish(bool success)
    {
        if (success)
        {
            // StatusCode is left alone on success, so the caller has to set it beforehand.
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                // Without an Error text the code is replaced as well: a caller that set 200 but no
                // text ends up with 1.
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Error = "Unknown texture request error.";
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                Log.ErrorFormat("Asset request finished with an error: \"{0}\".", Error);
            }
        }
        // Comes before IsDone and State, so progress handlers of a subclass run while IsDone is
        // still false.
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
    }

    public virtual void CancelDownload()
    {
        // State is Downloading only during the transfer, so a load that has begun cannot be
        // cancelled here.
        if (State != AssetRequestState.Downloading)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return;
        }
        FileDownloadRequest?.CancelDownload();
        IsSuccessful = false;
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        Error = "Client closed the request.";
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
    }
}
