using Veyra;

/// <summary>
/// Recolours one part of an effect to its hue every frame, keeping each colour's saturation and value:
/// material colours "_Color1".."_ColorN", the trail material, a light or a particle start colour.
/// </summary>
public class HueValue : Behaviour
{
    public enum ColorType
    {
        Material = 0,
        TrailMaterial = 1,
        Light = 2,
        ParticleColor = 3,
    }

    public ColorType type;
    public int colorNumber = 1;
    public float hue;

    protected override void Update()
    {
        switch (type)
        {
            case ColorType.Material:
                if (colorNumber > 0 && GetComponent<Renderer>() is { } renderer) Recolour(renderer.Material);
                break;
            case ColorType.TrailMaterial:
                if (colorNumber > 0 && GetComponent<ParticleRenderer>()?.TrailMaterial is { } trail) Recolour(trail);
                break;
            case ColorType.Light:
                if (GetComponent<Light>() is { } light) light.Color = Hue(light.Color, hue);
                break;
            case ColorType.ParticleColor:
                if (GetComponent<ParticleSystem>() is { } ps) ps.StartColor = Hue(ps.StartColor, hue);
                break;
        }
    }

    private void Recolour(Material material)
    {
        for (int i = 1; i <= colorNumber; i++)
        {
            var name = "_Color" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            material.SetColor(name, Hue(material.GetColor(name), hue));
        }
    }

    /// <summary>
    /// <paramref name="main"/> with its hue replaced by <paramref name="hue"/> (clamped to 0..1): same saturation,
    /// same value (above 1 for bright colours), alpha 1.
    /// </summary>
    public static Color Hue(Color main, float hue)
    {
        Color.RGBToHSV(main, out _, out float s, out float v);
        var c = Color.HSVToRGB(Math.Clamp(hue, 0f, 1f), s, v, hdr: true);
        return c with { A = 1f };
    }
}
