using Veyra;

/// <summary>The hue the beam effect is tinted with (0..1).</summary>
public class HueControl : Behaviour
{
    public float hue;
}
