using Veyra;

/// <summary>The hue an effect is tinted with (0..1), handed to each of its <see cref="HueValue"/> parts every frame.</summary>
public class HueControl : Behaviour
{
    public float hue;
    public HueValue[] hues = Array.Empty<HueValue>();

    protected override void Start() => Spread();

    protected override void Update() => Spread();

    private void Spread()
    {
        foreach (var h in hues)
            if (IsAlive(h)) h.hue = hue;
    }
}
