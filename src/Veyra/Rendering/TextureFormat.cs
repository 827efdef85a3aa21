namespace Veyra;

/// <summary>
/// Texture format codes. The numbers are part of stored configuration (texture load arguments
/// carry them), so members keep their values.
/// </summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    RGB565 = 7,
    R16 = 9,
    /// <summary>4 bits per pixel block compression, no alpha (desktop class GPUs).</summary>
    BC1 = 10,
    /// <summary>8 bits per pixel block compression with alpha (desktop class GPUs).</summary>
    BC3 = 12,
    RGBA4444 = 13,
    BGRA32 = 14,
    RHalf = 15,
    RGBAHalf = 17,
    RFloat = 18,
    RGBAFloat = 20,
    R8 = 63,
    /// <summary>Mobile block compression, 8 bits per pixel with alpha.</summary>
    ETC2_RGBA8 = 47,
    /// <summary>Mobile block compression, 4x4 blocks (8 bits per pixel) with alpha; the default for downloaded textures.</summary>
    ASTC_4x4 = 72,
    /// <summary>Mobile block compression, 8x8 blocks (2 bits per pixel) with alpha.</summary>
    ASTC_8x8 = 75,
}
