/*
 * Gives callers a texture load's result, its decoding options and its events.
 */
using Veyra;

namespace Lumora.Assets;

public interface ITextureRequest : IAssetRequest
{
    Texture? LoadedTexture { get; set; }
    ITextureLoadArgs? TextureLoadArgs { get; }
    event Action<ITextureRequest>? ProgressUpdated;
    event Action<ITextureRequest>? Finished;
}
