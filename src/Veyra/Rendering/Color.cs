using System.Globalization;

namespace Veyra;

/// <summary>
/// A colour with float channels. Components above 1 are allowed (high dynamic range); the
/// renderer clamps them when it writes pixels.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Hue, saturation and value, each 0..1, of the colour's RGB (alpha ignored). An HDR colour
    /// keeps its brightness in <paramref name="v"/>, which may then exceed 1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float delta = max - min;
        v = max;
        if (max <= 0f || delta <= 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }
        s = delta / max;
        float hue;
        if (c.R >= max) hue = (c.G - c.B) / delta;
        else if (c.G >= max) hue = 2f + (c.B - c.R) / delta;
        else hue = 4f + (c.R - c.G) / delta;
        hue /= 6f;
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    /// <summary>Colour from hue, saturation and value (alpha 1). Hue wraps; saturation is clamped to 0..1;
    /// value is clamped to 0..1 unless <paramref name="hdr"/>, which lets components exceed 1.</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        s = MathUtil.Clamp01(s);
        v = hdr ? MathF.Max(0f, v) : MathUtil.Clamp01(v);
        if (s <= 0f) return new Color(v, v, v);
        h -= MathF.Floor(h);
        float sector = h * 6f;
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Channels clamped to 0..1 and scaled to bytes.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float x) => (byte)MathF.Round(MathUtil.Clamp01(x) * 255f);

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "RGBA({0:0.###}, {1:0.###}, {2:0.###}, {3:0.###})", R, G, B, A);
}
