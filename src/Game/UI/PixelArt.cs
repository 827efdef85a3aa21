using Veyra;

/// <summary>Small pictures of the UI drawn from rows of characters, one pixel per character, top row first.</summary>
public static class PixelArt
{
    /// <summary>A texture from <paramref name="rows"/>; characters missing from <paramref name="palette"/> are transparent.</summary>
    public static Texture FromRows(string name, IReadOnlyList<string> rows, IReadOnlyDictionary<char, Color> palette)
    {
        int h = rows.Count;
        int w = rows.Max(r => r.Length);
        var tex = new Texture(w, h, name);
        tex.Fill(Color.Clear);
        for (int row = 0; row < h; row++)
            for (int x = 0; x < rows[row].Length; x++)
                if (palette.TryGetValue(rows[row][x], out var c)) tex.SetPixel(x, h - 1 - row, c);
        tex.Apply();
        return tex;
    }

    private static readonly Dictionary<char, Color> HandPalette = new()
    {
        ['o'] = new Color(0.12f, 0.1f, 0.12f),
        ['w'] = new Color(1f, 1f, 1f),
        ['s'] = new Color(0.8f, 0.84f, 0.92f),
        ['c'] = new Color(0.35f, 0.75f, 1f),
    };

    /// <summary>A white glove pointing up with its index finger; the fingertip is at pixel (5, 0) of 16 x 20.</summary>
    public static Texture Hand() => FromRows("Hand Pointer", new[]
    {
        "    oo          ",
        "   owwo         ",
        "   owwo         ",
        "   owwo         ",
        "   owwooo       ",
        "   owwowwoo     ",
        "   owwowwowoo   ",
        " ooowwowwowwwo  ",
        "owwowwwwwwwwwo  ",
        "owwwwwwwwwwwwso ",
        " owwwwwwwwwwwso ",
        " owwwwwwwwwwwso ",
        "  owwwwwwwwwwso ",
        "  owwwwwwwwwsso ",
        "   owwwwwwwwso  ",
        "   owwwwwwwsso  ",
        "    occccccco   ",
        "    occccccco   ",
        "    occccccco   ",
        "    ooooooooo   ",
    }, HandPalette);

    /// <summary>Where the fingertip of <see cref="Hand"/> is, as a fraction of the picture from its bottom-left.</summary>
    public static readonly System.Numerics.Vector2 HandTip = new(5f / 16f, 1f);

    /// <summary>A thin ring with a dot: the crosshair.</summary>
    public static Texture Crosshair() => Drawn("Crosshair", 33, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        bool ring = d > 11.5f && d < 14f;
        bool dot = d < 2.2f;
        bool outline = (d >= 10.5f && d <= 11.5f) || (d >= 14f && d <= 15f) || (d >= 2.2f && d < 3.2f);
        if (ring || dot) return new Color(1f, 1f, 1f, 0.95f);
        if (outline) return new Color(0f, 0f, 0f, 0.45f);
        return null;
    });

    /// <summary>The window's icon: the crosshair in white on a red disc with a dark rim, 64 pixels square.</summary>
    public static Texture Icon() => Drawn("Icon", 64, (dx, dy) =>
    {
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 31.5f) return null;
        if (d > 29f) return new Color(0.22f, 0.04f, 0.05f);
        bool ring = d > 13f && d < 18f;
        bool cross = (MathF.Abs(dx) < 2.2f || MathF.Abs(dy) < 2.2f) && d > 6f && d < 25f;
        if (ring || cross || d < 3.5f) return Color.White;
        return new Color(0.9f, 0.2f, 0.18f);
    });

    /// <summary>Outer and inner radius of <see cref="Star"/>'s points, in pixels of its 96-pixel picture.</summary>
    public const float StarOuter = 45f, StarInner = 19f;

    /// <summary>
    /// A five-pointed star with straight edges, pointing up: filled with <paramref name="fill"/>, lighter toward its
    /// top, outlined dark, its edges smoothed over a pixel so it stays crisp when scaled.
    /// </summary>
    public static Texture Star(Color fill) => Drawn("Star", 96, (dx, dy) =>
    {
        float d = StarDistance(dx, dy);
        const float outline = 3.5f;
        if (d > 0.5f) return null;
        float edgeAlpha = Math.Clamp(0.5f - d, 0f, 1f);
        var dark = new Color(0.4f, 0.22f, 0.04f);
        var light = Color.Lerp(fill, Color.White, Math.Clamp(0.1f + dy / StarOuter * 0.3f, 0f, 0.45f));
        // Across the outline's inner edge the fill blends in over a pixel too.
        float inner = Math.Clamp(-d - outline + 0.5f, 0f, 1f);
        return Color.Lerp(dark, light, inner).WithAlpha(edgeAlpha);
    });

    /// <summary>Signed distance in pixels from (dx, dy) to the star's edge: negative inside.</summary>
    public static float StarDistance(float dx, float dy)
    {
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.PI / 5f;
            float r = k % 2 == 0 ? StarOuter : StarInner;
            corners[k] = new System.Numerics.Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        var p = new System.Numerics.Vector2(dx, dy);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = corners[j];
            var b = corners[i];
            var ab = b - a;
            float t = Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, System.Numerics.Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>A thick diagonal cross in <paramref name="fill"/> on a dark disc: the failure picture.</summary>
    public static Texture Cross(Color fill) => Drawn("Cross", 48, (dx, dy) =>
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float diag = MathF.Min(MathF.Abs(dx - dy), MathF.Abs(dx + dy)) / MathF.Sqrt(2f);
        if (r > 23f) return null;
        if (diag < 4.5f && r < 17f) return fill;
        if (r > 21f) return fill;
        return new Color(0.08f, 0.02f, 0.02f, 0.85f);
    });

    /// <summary>
    /// A square picture of <paramref name="size"/> pixels, each coloured by <paramref name="pixel"/> from its offset to the
    /// centre; pixels it gives no colour stay transparent.
    /// </summary>
    private static Texture Drawn(string name, int size, Func<float, float, Color?> pixel)
    {
        var tex = new Texture(size, size, name);
        tex.Fill(Color.Clear);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (pixel(x - c, y - c) is { } colour) tex.SetPixel(x, y, colour);
        tex.Apply();
        return tex;
    }
}
