namespace Veyra;

/// <summary>
/// Surface description: named colour properties ("_Color" is the main colour, "_Color1",
/// "_Color2", ... are extra colours effects recolour) and an optional main texture.
/// Renderers share a material unless they ask for their own instance.
/// </summary>
public sealed class Material
{
    /// <summary>Name of the main colour property.</summary>
    public const string MainColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material") : this(name, Color.White) { }

    public Material(string name, Color color)
    {
        Name = name;
        _colors[MainColorProperty] = color;
    }

    /// <summary>A copy with its own property table (the texture is shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        MainTexture = source.MainTexture;
    }

    public string Name { get; set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public Texture? MainTexture { get; set; }

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The colour property <paramref name="name"/>; black (0,0,0,0) when the material has no such property.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    }

    /// <summary>Sets (or adds) the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
    }

    public override string ToString() => Name;
}
