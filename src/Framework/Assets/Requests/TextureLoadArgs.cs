/*
 * Holds read-only decoding options for an image; the shorter constructors chain to the longest
 * one, filling in defaults. AssetsResourcesLoader creates a default instance when a request
 * carries none.
 */
using Veyra;

namespace Lumora.Assets;

public class TextureLoadArgs : ITextureLoadArgs
{
    /// <summary>The engine's default format code.</summary>
    public const TextureFormat DefaultFormat = (TextureFormat)72;

    /// <summary>The engine's value for generating every mip level.</summary>
    public const int AllMipLevels = -1;

    public TextureLoadArgs() : this(DefaultFormat)
    {
    }

    public TextureLoadArgs(TextureFormat format) : this(format, AllMipLevels, false)
    {
    }

    /// <summary>
    /// Values are stored unchecked; whether the platform supports the format is tested at load
    /// time.
    /// </summary>
    public TextureLoadArgs(TextureFormat format, int mipCount, bool linear)
    {
        Format = format;
        MipCount = mipCount;
        Linear = linear;
    }

    public TextureFormat Format { get; }
    public int MipCount { get; }
    public bool Linear { get; }
}
