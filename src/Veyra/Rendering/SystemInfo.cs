namespace Veyra;

/// <summary>What this machine's renderer can do.</summary>
public static class SystemInfo
{
    /// <summary>
    /// Whether a texture of <paramref name="format"/> can be used without converting it. The renderer
    /// uploads 8-bit RGBA and converts every uncompressed format to it on the way in, so those answer
    /// true; it has no upload path for block-compressed data, so those answer false and images meant
    /// for them are decompressed into RGBA instead. Codes that are not formats answer false.
    /// </summary>
    public static bool SupportsTextureFormat(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.RGB565
            or TextureFormat.R16 or TextureFormat.RGBA4444 or TextureFormat.BGRA32 or TextureFormat.RHalf
            or TextureFormat.RGBAHalf or TextureFormat.RFloat or TextureFormat.RGBAFloat or TextureFormat.R8 => true,
        _ => false,
    };
}
