namespace Veyra;

/// <summary>
/// Base of the parts that draw something with a material. <see cref="SharedMaterial"/> may be shared
/// by many renderers; reading <see cref="Material"/> gives this renderer its own copy the first time
/// (later changes to it affect only this renderer).
/// </summary>
public abstract class Renderer : Behaviour
{
    internal int _slot = -1;
    private Material? _material;
    private bool _ownsInstance;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            _ownsInstance = false;
        }
    }

    /// <summary>This renderer's own material: copied from the shared one on first access.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public Material Material
    {
        get
        {
            if (!_ownsInstance)
            {
                var source = _material ?? Primitives.DefaultMaterial;
                _material = new Material(source) { Name = source.Name + " (Instance)" };
                _ownsInstance = true;
            }
            return _material!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownsInstance = true;
        }
    }

    /// <summary>True once this renderer holds a material of its own.</summary>
    public bool HasMaterialInstance => _ownsInstance;

    /// <summary>The material used for drawing, without creating an instance.</summary>
    internal Material DrawMaterial => _material ?? Primitives.DefaultMaterial;

    protected override void OnCloned(Component original)
    {
        // A copy starts out sharing the original's material; it gets its own copy when it asks for one.
        _ownsInstance = false;
        _slot = -1;
    }

    protected override void OnEnable() => World.Current.Module<RenderRegistry>().Add(this);
    protected override void OnDisable() => World.Current.TryModule<RenderRegistry>()?.Remove(this);
}
