/*
 * Checks the conversion between RGB and HSV, where hue is a fraction of a full turn from 0 to 1. A
 * table of colours goes to HSV and back, and a second test feeds HSVToRGB directly with clamped,
 * grey and wrapped input.
 */
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class ColorTests
{
    /// <summary>
    /// Saturation is (max - min) / max: the last row gives (4 - 2) / 4 = 0.5 with value 4. Greys
    /// and black have no hue of their own and report 0.
    /// </summary>
    public static TheoryData<Color, float, float, float> HsvCases => new()
    {
        { new Color(1, 0, 0), 0f, 1f, 1f },
        { new Color(0, 1, 0), 1f / 3f, 1f, 1f },
        { new Color(0, 0, 1), 2f / 3f, 1f, 1f },
        { new Color(1, 0, 1), 5f / 6f, 1f, 1f },
        { new Color(0.5f, 0.5f, 0.5f), 0f, 0f, 0.5f },
        { new Color(0, 0, 0), 0f, 0f, 0f },
        { new Color(0.5f, 0.25f, 0f), 1f / 12f, 1f, 0.5f },
        { new Color(4f, 2f, 2f), 0f, 0.5f, 4f },
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void RgbToHsvAndBack(Color c, float h, float s, float v)
    {
        Color.RGBToHSV(c, out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        // The row with value 4 needs hdr, as the value would otherwise be clamped to 1 and the
        // round trip would fail.
        var back = Color.HSVToRGB(hh, ss, vv, hdr: true);
        Assert.Equal(c.R, back.R, 4);
        Assert.Equal(c.G, back.G, 4);
        Assert.Equal(c.B, back.B, 4);
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void HsvToRgbClampsOrKeepsHighDynamicRange()
    {
        Near(new Color(3f, 0f, 0f), Color.HSVToRGB(0f, 1f, 3f, hdr: true));
        Near(new Color(1f, 0f, 0f), Color.HSVToRGB(0f, 1f, 3f, hdr: false));
        // Zero saturation stays grey whatever the hue.
        Near(new Color(0.4f, 0.4f, 0.4f), Color.HSVToRGB(0.73f, 0f, 0.4f));
        Near(new Color(0f, 1f, 0f), Color.HSVToRGB(1f / 3f, 1f, 1f));
        // A full turn of hue is the same colour.
        Near(new Color(1f, 0f, 0f), Color.HSVToRGB(1f, 1f, 1f));
        // Hue 1.25 wraps to 0.25.
        Near(Color.HSVToRGB(0.25f, 0.5f, 0.8f), Color.HSVToRGB(1.25f, 0.5f, 0.8f));
    }

    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f
            && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
