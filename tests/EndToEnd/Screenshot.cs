using Raylib_cs;

namespace EndToEnd;

/// <summary>A saved screenshot's pixels (origin top-left), read with the engine's image loader.</summary>
public sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) throw new IOException("Could not read " + path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at fractions (<paramref name="fx"/>, <paramref name="fy"/>) of the width and height from the top-left.</summary>
    public Color At(double fx, double fy)
    {
        int x = Math.Clamp((int)(fx * Width), 0, Width - 1);
        int y = Math.Clamp((int)(fy * Height), 0, Height - 1);
        return _pixels[y * Width + x];
    }

    /// <summary>The share of pixels in a rectangle (fractions, top-left origin) that satisfy <paramref name="test"/>.</summary>
    public double Share(double x0, double y0, double x1, double y1, Func<Color, bool> test)
    {
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        int hits = 0, all = 0;
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++, all++)
                if (test(_pixels[y * Width + x])) hits++;
        return all == 0 ? 0 : (double)hits / all;
    }
}
