namespace Veyra;

/// <summary>
/// An RGBA image the renderer can draw. Pixels live in memory and can be changed at any time
/// (a video player writes frames into one); <see cref="Apply"/> tells the renderer to upload them.
/// Row 0 is the bottom row.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    /// <summary>Largest side a texture may have; keeps width * height * 4 inside one array.</summary>
    public const int MaxSize = 16384;

    public Texture(int width, int height, string name = "Texture")
        : this(width, height, TextureFormat.RGBA32, 1, false, name)
    {
    }

    /// <summary>
    /// A texture that remembers the format, mip count and colour space it was asked for. Pixels are
    /// always kept as RGBA; a compressed format only records what the caller wanted.
    /// A mip count of -1 (any negative) means every level down to 1x1; 0 is taken as 1. Counts come from
    /// configuration, so they are not a reason to fail.
    /// </summary>
    public Texture(int width, int height, TextureFormat format, int mipCount, bool linear, string name = "Texture")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        Format = format;
        Linear = linear;
        _requestedMips = mipCount < 0 ? -1 : Math.Max(1, mipCount);
        _pixels = new byte[width * height * 4];
    }

    private readonly int _requestedMips;

    public string Name { get; set; }
    public TextureFormat Format { get; }

    /// <summary>
    /// Whether sampling clamps at the edges instead of repeating the picture. A picture drawn whole (a video frame, an
    /// ad creative) wants it: with repeat, filtering bleeds its bottom row into its top edge. Read at upload.
    /// </summary>
    public bool ClampToEdge { get; set; }

    /// <summary>True when the pixels hold linear values rather than sRGB colours.</summary>
    public bool Linear { get; }

    /// <summary>Mip levels for the current size: the requested count, capped by the levels the size has.</summary>
    public int MipCount
    {
        get
        {
            int full = FullMipCount(Width, Height);
            return _requestedMips == -1 ? full : Math.Min(_requestedMips, full);
        }
    }

    internal static int FullMipCount(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped whenever the pixels or the size change (<see cref="Apply"/>); the renderer re-uploads when it changes.</summary>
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

    /// <summary>Takes over an RGBA buffer of the given size (bottom row first) without copying it.</summary>
    internal void Replace(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    /// <summary>True once the bundle it came from was unloaded with its objects; the pixels are gone.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Frees the pixels of a texture whose bundle was unloaded with its objects.</summary>
    internal void Release()
    {
        Width = Height = 1;
        _pixels = new byte[4];
        IsUnloaded = true;
        Version++;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Textures need a positive size.");
        if (width > MaxSize || height > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), $"Textures are at most {MaxSize} pixels on a side.");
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
