/*
 * Builds pixel buffers from a colour function and encodes them in memory as PNG, JPEG or BMP, so
 * tests need no image files on disk. The encoders share Rgba, which fixes the layout handed to the
 * writer: four bytes a pixel, rows from the top.
 */
using StbImageWriteSharp;

namespace Veyra.Tests.Media;

/// <summary>Small encoded images made in the test, top row first as files store them.</summary>
internal static class MediaFixtures
{
    public static byte[] Rgba(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // In an image 7 wide, pixel (1, 2) starts at (2 * 7 + 1) * 4 = 60.
                int i = (y * width + x) * 4;
                data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
            }
        return data;
    }

    public static byte[] Png(int width, int height, Func<int, int, (byte, byte, byte, byte)> pixel)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Rgba(width, height, pixel), width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// JPEG drops the alpha from the callback and shifts colours slightly, so callers must compare
    /// with a tolerance.
    /// </summary>
    public static byte[] Jpeg(int width, int height, Func<int, int, (byte, byte, byte, byte)> pixel, int quality = 95)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Rgba(width, height, pixel), width, height, ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>
    /// One flat colour is enough, since the tests need just a well-formed file of a type the loader
    /// refuses.
    /// </summary>
    public static byte[] Bmp(int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteBmp(Rgba(width, height, (_, _) => (1, 2, 3, 255)), width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Top half red, bottom half blue: survives JPEG within a few levels away from the edge.</summary>
    public static (byte, byte, byte, byte) Halves(int x, int y, int height) => y < height / 2 ? ((byte)220, (byte)20, (byte)20, (byte)255) : ((byte)20, (byte)20, (byte)220, (byte)255);
}
