/*
 * Holds one byte array of pixels, which the constructor sizes and fills with the background and
 * later drawing overwrites in place. Text is drawn as small squares through FillRect, so the
 * clipping there covers text too. ToPng encodes the pixels as they stand.
 */
namespace PublisherBackend.Content;

/// <summary>A small RGB drawing surface for generated creatives.</summary>
internal sealed class Canvas
{
    private readonly byte[] rgb;

    public Canvas(int width, int height, Rgb background)
    {
        Width = width;
        Height = height;
        rgb = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    public void FillRect(int x, int y, int w, int h, Rgb color)
    {
        for (var py = Math.Max(0, y); py < Math.Min(Height, y + h); py++)
        for (var px = Math.Max(0, x); px < Math.Min(Width, x + w); px++)
        {
            // Rows run top to bottom, three bytes a pixel: at width 320, pixel (2, 1) starts at
            // (320 + 2) * 3 = 966.
            var i = (py * Width + px) * 3;
            rgb[i] = color.R;
            rgb[i + 1] = color.G;
            rgb[i + 2] = color.B;
        }
    }

    /// <summary>Draws text centred on (cx, cy), shrinking the scale until it fits the width.</summary>
    public void DrawTextCentred(string text, int cx, int cy, int scale, Rgb color)
    {
        var textWidth = PixelFont.Measure(text);
        while (scale > 1 && textWidth * scale > Width - 4) scale--;
        // The scale stops at 1, so longer text still overruns the canvas and FillRect cuts it off.
        var left = cx - textWidth * scale / 2;
        var top = cy - PixelFont.GlyphHeight * scale / 2;
        for (var fy = 0; fy < PixelFont.GlyphHeight; fy++)
        for (var fx = 0; fx < textWidth; fx++)
        {
            if (PixelFont.IsLit(text, fx, fy)) FillRect(left + fx * scale, top + fy * scale, scale, scale, color);
        }
    }

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, rgb);
}
