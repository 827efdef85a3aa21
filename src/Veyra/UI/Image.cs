namespace Veyra;

/// <summary>
/// A rectangle in a colour, optionally textured. A filled image draws only the part given by
/// <see cref="FillAmount"/>, growing from the left (or from the right with <see cref="FillOrigin"/> 1;
/// vertically from the bottom, or the top).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Visible fraction when <see cref="Type"/> is <see cref="ImageType.Filled"/>, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>The drawn part as fractions of the rectangle (x0, y0, x1, y1).</summary>
    public (float X0, float Y0, float X1, float Y1) VisibleFraction
    {
        get
        {
            if (Type != ImageType.Filled) return (0, 0, 1, 1);
            float f = _fillAmount;
            bool fromEnd = FillOrigin == 1;
            return FillMethod == FillMethod.Horizontal
                ? (fromEnd ? (1 - f, 0, 1, 1) : (0, 0, f, 1))
                : (fromEnd ? (0, 1 - f, 1, 1) : (0, 0, 1, f));
        }
    }
}
