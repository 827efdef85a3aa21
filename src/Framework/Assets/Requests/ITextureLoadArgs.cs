using Veyra;

namespace Lumora.Assets;

/// <summary>How downloaded image bytes are decoded into a texture.</summary>
public interface ITextureLoadArgs
{
    TextureFormat Format { get; }
    int MipCount { get; }
    bool Linear { get; }
}
