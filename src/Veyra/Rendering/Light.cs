namespace Veyra;

/// <summary>
/// A light. Directional lights shine along the object's forward axis; point and spot lights
/// light what is within <see cref="Range"/> of the object (spots are drawn as point lights).
/// The renderer uses the first directional light and up to four point lights.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    protected override void OnEnable() => World.Current.Module<RenderRegistry>().Lights.Add(this);
    protected override void OnDisable() => World.Current.TryModule<RenderRegistry>()?.Lights.Remove(this);
}
