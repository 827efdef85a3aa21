namespace Veyra;

/// <summary>
/// A font as far as text layout needs it: a name and the set of characters it can draw.
/// The built-in font covers printable ASCII and Latin-1; the renderer draws it with its own glyphs.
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

    public IReadOnlyCollection<int> CodePoints => _codePoints;

    public bool HasCharacter(char c) => _codePoints.Contains(c);

    public bool HasCharacter(int codePoint) => _codePoints.Contains(codePoint);

    /// <summary>Name under which the engine's built-in font is found.</summary>
    public const string BuiltinName = "Arial.ttf";

    private static Font? _builtin;

    /// <summary>Returns the engine's built-in font for <paramref name="name"/>, or null when the engine has no such font.</summary>
    public static Font? GetBuiltin(string name)
    {
        if (!string.Equals(name, BuiltinName, StringComparison.OrdinalIgnoreCase)) return null;
        return _builtin ??= new Font(BuiltinName, Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)));
    }
}
