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

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/>; outside the picture, the nearest edge pixel.</summary>
    public Color Pixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>
    /// The share of pixels in a rectangle (fractions) that satisfy <paramref name="piece"/> and have a pixel satisfying
    /// <paramref name="ground"/> within <paramref name="reach"/> pixels straight above and within as many straight below:
    /// small things lying on the ground. An upright figure taller than about twice the reach does not count.
    /// </summary>
    public double ShareLyingOn(double x0, double y0, double x1, double y1, Func<Color, bool> piece, Func<Color, bool> ground, int reach)
    {
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        int hits = 0, all = 0;
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++, all++)
            {
                if (!piece(_pixels[y * Width + x])) continue;
                bool above = false, below = false;
                for (int k = 1; k <= reach && !(above && below); k++)
                {
                    above |= ground(Pixel(x, y - k));
                    below |= ground(Pixel(x, y + k));
                }
                if (above && below) hits++;
            }
        return all == 0 ? 0 : (double)hits / all;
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

    /// <summary>
    /// Bands of rows in a rectangle (fractions) where at least <paramref name="minPerRow"/> pixels satisfy
    /// <paramref name="test"/>: each band's centre in pixels (x the mean of its matching pixels), top to bottom.
    /// Bands thinner than <paramref name="minRows"/> rows are left out (the smoothed edges of a line of text).
    /// </summary>
    public List<(int X, int Y)> Bands(double x0, double y0, double x1, double y1, Func<Color, bool> test, int minPerRow, int minRows = 1)
    {
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        var bands = new List<(int X, int Y)>();
        long sumX = 0, count = 0;
        int first = -1, last = -1;
        for (int y = ay; y <= by; y++)
        {
            int hits = 0;
            long rowX = 0;
            if (y < by)
                for (int x = ax; x < bx; x++)
                    if (test(_pixels[y * Width + x])) { hits++; rowX += x; }
            if (y < by && hits >= minPerRow)
            {
                if (first < 0) first = y;
                last = y;
                sumX += rowX;
                count += hits;
            }
            else if (first >= 0)
            {
                if (last - first + 1 >= minRows) bands.Add(((int)(sumX / count), (first + last) / 2));
                first = -1;
                sumX = count = 0;
            }
        }
        return bands;
    }
}
