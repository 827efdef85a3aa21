namespace Veyra;

/// <summary>
/// An RGBA image the renderer can draw. Pixels live in memory and can be changed at any time
/// (a video player writes frames into one); <see cref="Apply"/> tells the renderer to upload them.
/// Row 0 is the bottom row.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/> and <see cref="Resize"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Raw RGBA bytes, bottom row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        CheckBounds(x, y);
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        CheckBounds(x, y);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < _pixels.Length; i += 4) { _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a; }
    }

    /// <summary>Replaces every pixel from RGBA bytes (bottom row first).</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} bytes for {Width}x{Height}.", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    /// <summary>Changes the size; the content is cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Marks the pixels changed so the next drawn frame shows them.</summary>
    public void Apply() => Version++;

    private void CheckBounds(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
