using Veyra;

namespace Platform.Mediation;

/// <summary>
/// Shapes the drawn ads are made of, generated as white textures with soft edges so an image's colour tints
/// them: rounded rectangles (with an optional top-to-bottom shade), discs, stars, a ray burst and a glow.
/// </summary>
internal static class AdArt
{
    /// <summary>A rounded rectangle of <paramref name="width"/> by <paramref name="height"/> pixels; the brightness runs
    /// from 1 at the top to <paramref name="bottomShade"/> at the bottom.</summary>
    public static Texture RoundedRect(int width, int height, float radius, float bottomShade = 1f)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        var px = new byte[width * height * 4];
        float hw = width / 2f, hh = height / 2f;
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the bottom row.
            float shade = height == 1 ? 1f : bottomShade + (1f - bottomShade) * y / (height - 1f);
            byte v = ToByte(shade);
            for (int x = 0; x < width; x++)
            {
                // Signed distance to the rounded outline: negative inside.
                float dx = MathF.Abs(x + 0.5f - hw) - (hw - radius);
                float dy = MathF.Abs(y + 0.5f - hh) - (hh - radius);
                float qx = MathF.Max(dx, 0f), qy = MathF.Max(dy, 0f);
                float outside = MathF.Sqrt(qx * qx + qy * qy) + MathF.Min(MathF.Max(dx, dy), 0f) - radius;
                Put(px, (y * width + x) * 4, v, Coverage(outside));
            }
        }
        return Make(width, height, px, "Ad Rounded Rect");
    }

    public static Texture Disc(int size) => RoundedRect(size, size, size / 2f);

    /// <summary>A five-pointed star.</summary>
    public static Texture Star(int size)
    {
        var points = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.5f : 0.2f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = (0.5f + r * MathF.Cos(a), 0.52f + r * MathF.Sin(a));
        }
        const int samples = 4;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                        if (Inside(points, (x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size)) inside++;
                Put(px, (y * size + x) * 4, 255, inside / (float)(samples * samples));
            }
        return Make(size, size, px, "Ad Star");
    }

    /// <summary>Soft rays from the centre, fading out towards the edge.</summary>
    public static Texture Burst(int size, int rays)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float ray = MathF.Max(0f, MathF.Cos(MathF.Atan2(dy, dx) * rays));
                float alpha = r >= 1f ? 0f : MathF.Pow(ray, 2f) * (1f - r);
                Put(px, (y * size + x) * 4, 255, alpha);
            }
        return Make(size, size, px, "Ad Burst");
    }

    /// <summary>A disc that fades from its centre to its edge.</summary>
    public static Texture Glow(int size)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                Put(px, (y * size + x) * 4, 255, r >= 1f ? 0f : (1f - r * r) * (1f - r * r));
            }
        return Make(size, size, px, "Ad Glow");
    }

    // Anti-aliased coverage of a pixel whose centre lies `outside` pixels beyond an edge (negative: inside).
    private static float Coverage(float outside) => Math.Clamp(0.5f - outside, 0f, 1f);

    private static bool Inside((float X, float Y)[] poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (xi, yi) = poly[i];
            var (xj, yj) = poly[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static void Put(byte[] px, int i, byte value, float alpha)
    {
        px[i] = px[i + 1] = px[i + 2] = value;
        px[i + 3] = ToByte(alpha);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Texture Make(int width, int height, byte[] px, string name)
    {
        var t = new Texture(width, height, name);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
