using Veyra;

/// <summary>Holds the slider a hue preview is tuned with; it has no behaviour of its own.</summary>
public class PreviewHueSlider : Behaviour
{
    public Slider? slider;
}
