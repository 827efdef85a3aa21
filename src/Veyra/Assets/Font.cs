using System.Collections.Concurrent;
using Raylib_cs;

namespace Veyra;

/// <summary>
/// A font as far as text layout needs it: a name and the set of characters it can draw. The built-in font covers
/// printable ASCII and Latin-1; the renderer draws it with its own glyphs. A font loaded from a TrueType file
/// (<see cref="LoadFile"/>) is scalable: it keeps the glyph advances of the sizes it is rasterized at, so text is
/// measured headless exactly as the window draws it.
/// </summary>
public class Font : Asset
{
    private readonly HashSet<int> _codePoints;

    public Font(string name, IEnumerable<int> codePoints)
    {
        Name = name;
        _codePoints = new HashSet<int>(codePoints);
    }

    protected Font() : this("Font", Array.Empty<int>()) { }

    private Font(string name, string path, byte[] data, int[] codePoints) : this(name, codePoints)
    {
        FilePath = path;
        _data = data;
        _codePointList = codePoints;
    }

    public bool HasCharacter(char c) => _codePoints.Contains(c);

    /// <summary>Name under which the engine's built-in font is found.</summary>
    public const string BuiltinName = "Arial.ttf";

    private static Font? _builtin;

    /// <summary>Returns the engine's built-in font for <paramref name="name"/>, or null when the engine has no such font.</summary>
    public static Font? GetBuiltin(string name)
    {
        if (!string.Equals(name, BuiltinName, StringComparison.OrdinalIgnoreCase)) return null;
        return _builtin ??= new Font(BuiltinName, Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)));
    }

    // ----- scalable fonts -----

    /// <summary>The TrueType file of a scalable font; null for the built-in one.</summary>
    public string? FilePath { get; }

    public bool IsScalable => FilePath is not null;

    private readonly byte[]? _data;
    private readonly int[]? _codePointList;
    private readonly ConcurrentDictionary<int, Dictionary<int, float>> _advances = new();

    /// <summary>
    /// Pixel sizes a scalable font is rasterized at. A text is drawn from the smallest one at least its size (the
    /// largest above that), scaled down with filtering, so glyphs stay sharp from captions to titles.
    /// </summary>
    public static readonly IReadOnlyList<int> AtlasSizes = new[] { 16, 24, 36, 54, 80, 120 };

    /// <summary>The characters scalable fonts are loaded with: ASCII, Latin-1, Latin Extended-A and common punctuation.</summary>
    public static readonly IReadOnlyList<int> UICodePoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224))
        .Where(c => c != 0x134) // J with circumflex is taller than the line: the rasterizer complains, and no text here needs it
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2032, 0x2033, 0x20AC, 0x2122, 0x2212 })
        .ToArray();

    // Parsed files are immutable; one copy serves every run of the process.
    private static readonly ConcurrentDictionary<string, Font> Loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// A scalable font from a TrueType file, or null when the file is missing or not a font the window library reads.
    /// Characters the file has no glyph for are left out: <see cref="HasCharacter"/> answers false for them.
    /// </summary>
    public static Font? LoadFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Loaded.TryGetValue(full, out var cached)) return cached;
        if (!File.Exists(full)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var present = PresentCodePoints(data);
        if (present is null || present.Length == 0) return null;
        var font = new Font(name ?? Path.GetFileNameWithoutExtension(full), full, data, present);
        return Loaded.GetOrAdd(full, font);
    }

    /// <summary>The atlas size a text of <paramref name="pixelSize"/> is drawn from.</summary>
    public static int AtlasSizeFor(float pixelSize)
    {
        foreach (var s in AtlasSizes)
            if (s >= pixelSize - 0.01f) return s;
        return AtlasSizes[^1];
    }

    /// <summary>The characters loaded into the atlases (those the file has).</summary>
    internal int[] AtlasCodePoints => _codePointList ?? Array.Empty<int>();

    /// <summary>
    /// Width in pixels of one line of <paramref name="text"/> drawn at <paramref name="pixelSize"/> (no spacing between
    /// characters), as the window draws it: the advances of the atlas size, scaled. Longest line for several lines.
    /// Throws for the built-in font, which only the window can measure.
    /// </summary>
    public float MeasureWidth(string text, float pixelSize)
    {
        if (!IsScalable) throw new InvalidOperationException("Only a scalable font measures without a window.");
        if (string.IsNullOrEmpty(text)) return 0f;
        int atlas = AtlasSizeFor(pixelSize);
        var advances = AdvancesAt(atlas);
        float fallback = advances.TryGetValue('?', out var q) ? q : atlas * 0.5f;
        float line = 0f, widest = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0f; continue; }
            line += advances.TryGetValue(cp, out var a) ? a : fallback;
        }
        return MathF.Max(widest, line) * pixelSize / atlas;
    }

    private Dictionary<int, float> AdvancesAt(int atlas) => _advances.GetOrAdd(atlas, LoadAdvances);

    // The advances the window library computes when it rasterizes the atlas (the same call and arguments it uses
    // for the drawn font), so a measured width is the drawn one.
    private unsafe Dictionary<int, float> LoadAdvances(int atlas)
    {
        var cps = AtlasCodePoints;
        var result = new Dictionary<int, float>(cps.Length);
        fixed (byte* data = _data)
        fixed (int* c = cps)
        {
            var glyphs = Raylib.LoadFontData(data, _data!.Length, atlas, c, cps.Length, FontType.Default);
            if (glyphs == null) return result;
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    var g = glyphs[i];
                    result[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
        return result;
    }

    // Which of the UI characters the file has a glyph for (glyph index 0 is the file's "missing" box).
    private static int[]? PresentCodePoints(byte[] data)
    {
        try
        {
            return TrueTypeCmap.Filter(data, UICodePoints);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException)
        {
            return null;
        }
    }
}
