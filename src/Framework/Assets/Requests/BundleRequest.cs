/*
 * Adds the loaded bundle and two events to the base request; the base methods change the state,
 * and the overrides here announce it.
 */
using Veyra;

namespace Lumora.Assets;

/// <summary>An asset request that ends with a loaded asset bundle.</summary>
public class BundleRequest : AssetRequest, IBundleRequest
{
    private AssetBundle? bundle;
    private float progress;

    private event Action<IBundleRequest>? progressUpdated;
    private event Action<IBundleRequest>? finished;

    /// <summary>Stores the value and raises <see cref="ProgressUpdated"/>.</summary>
    public override float Progress
    {
        get => progress;
        set
        {
            // Stored before the event, so handlers read the new value.
            progress = value;
            progressUpdated?.Invoke(this);
        }
    }

    public virtual AssetBundle? Bundle { get => bundle; set => bundle = value; }

    public virtual event Action<IBundleRequest>? ProgressUpdated
    {
        add => progressUpdated += value;
        remove => progressUpdated -= value;
    }

    public virtual event Action<IBundleRequest>? Finished
    {
        add => finished += value;
        remove => finished -= value;
    }

    public override void Finish(bool success)
    {
        // The base call comes first, so Finished handlers see IsDone set and State Idle; it also
        // raises a last ProgressUpdated at 1.
        base.Finish(success);
        finished?.Invoke(this);
    }

    public override void CancelDownload()
    {
        // Remembered beforehand because the base call resets State to Idle; a refused cancel must
        // not raise Finished.
        var wasDownloading = State == AssetRequestState.Downloading;
        base.CancelDownload();
        if (wasDownloading && StatusCode == AssetsRequestStatusCode.ClientClosedRequest) finished?.Invoke(this);
    }
}
