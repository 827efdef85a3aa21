/*
 * Carries a decoded texture on top of an asset request and reports progress and completion through
 * events that pass the request itself. Completion and cancelling run the base class first, so
 * handlers see the state it leaves. Handlers of both events run synchronously inside the call that
 * raised them.
 */
using Veyra;

namespace Lumora.Assets;

/// <summary>An asset request that ends with a decoded texture.</summary>
public class TextureRequest : AssetRequest, ITextureRequest
{
    private readonly ITextureLoadArgs? textureLoadArgs;
    private Texture? loadedTexture;
    private float progress;

    public TextureRequest()
    {
    }

    public TextureRequest(ITextureLoadArgs? textureLoadArgs) => this.textureLoadArgs = textureLoadArgs;

    private event Action<ITextureRequest>? progressUpdated;
    private event Action<ITextureRequest>? finished;

    /// <summary>Stores the value and raises <see cref="ProgressUpdated"/>.</summary>
    public override float Progress
    {
        get => progress;
        set
        {
            progress = value;
            progressUpdated?.Invoke(this);
        }
    }

    public virtual Texture? LoadedTexture { get => loadedTexture; set => loadedTexture = value; }

    public virtual ITextureLoadArgs? TextureLoadArgs => textureLoadArgs;

    public virtual event Action<ITextureRequest>? ProgressUpdated
    {
        add => progressUpdated += value;
        remove => progressUpdated -= value;
    }

    public virtual event Action<ITextureRequest>? Finished
    {
        add => finished += value;
        remove => finished -= value;
    }

    public override void Finish(bool success)
    {
        base.Finish(success);
        finished?.Invoke(this);
    }

    public override void CancelDownload()
    {
        // Read before the base call, which can change State. This method then raises Finished only
        // if a download was under way and the base left the status at ClientClosedRequest;
        // cancelling in another state raises nothing here.
        var wasDownloading = State == AssetRequestState.Downloading;
        base.CancelDownload();
        if (wasDownloading && StatusCode == AssetsRequestStatusCode.ClientClosedRequest) finished?.Invoke(this);
    }
}
