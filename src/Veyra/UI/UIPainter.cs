/*
 * Paints each active canvas as a flat layer over what was rendered before it. Draw flushes
 * Raylib's pending batch, changes the render state, then syncs each canvas to the screen, gathers
 * its graphics into one reused list and sends each to DrawImage or DrawText. Images are placed
 * corner by corner through the element's transform, so they rotate and scale with it. Text is
 * placed upright in the element's bounding rectangle on screen, and DrawScalable handles fonts
 * that scale.
 */
using System.Numerics;
using Raylib_cs;

namespace Veyra;

/// <summary>Draws the canvases over the 3D view with Raylib (screen y flipped to Raylib's top-left origin).</summary>
internal sealed class UIPainter
{
    private readonly GpuResources _gpu;
    private readonly Texture2D _white;
    private readonly List<Graphic> _graphics = new();

    public UIPainter(GpuResources gpu, Texture2D white)
    {
        _gpu = gpu;
        _white = white;
    }

    public void Draw(UIModule? ui)
    {
        if (ui is null || ui.Canvases.Count == 0) return;
        // Geometry already batched must reach the GPU before the state changes below, or it would
        // be drawn without culling and depth testing.
        Rlgl.DrawRenderBatchActive();
        // A mirrored or turned element can reverse its corner order, and culling would then hide
        // it.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var canvas in ui.DrawOrder())
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.SyncToScreen();
            _graphics.Clear();
            UIModule.CollectGraphics(canvas, _graphics);
            foreach (var g in _graphics)
            {
                // The try sits inside the loop, so a graphic that throws is logged and the ones
                // after it are still drawn.
                try
                {
                    switch (g)
                    {
                        case Image image: DrawImage(image); break;
                        case Text text: DrawText(text); break;
                    }
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(Image image)
    {
        var color = image.DrawColor;
        if (color.A <= 0f) return;
        // The same fractions give both the corner positions and the texture coordinates, so a
        // partly visible image is cropped, not squeezed: (0, 0, 0.5, 1) draws the left half of the
        // rectangle with the left half of the texture.
        var (fx0, fy0, fx1, fy1) = image.VisibleFraction;
        if (fx1 <= fx0 || fy1 <= fy0) return;
        var r = image.Rect.LocalRect;
        var t = image.Transform;
        Vector2 P(float fx, float fy)
        {
            var w = t.TransformPoint(new Vector3(r.X + r.Width * fx, r.Y + r.Height * fy, 0));
            // On a screen 1080 pixels high, a point at y 100 from the bottom lands at 980 from the
            // top.
            return new Vector2(w.X, Screen.Height - w.Y);
        }
        var tex = image.Texture is { } tx ? _gpu.TextureOf(tx) : _white;
        var c = SceneRenderer.ToRl(color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Corner(P(fx0, fy1), fx0, fy1);
        Corner(P(fx0, fy0), fx0, fy0);
        Corner(P(fx1, fy0), fx1, fy0);
        Corner(P(fx1, fy1), fx1, fy1);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Vector2 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawText(Text text)
    {
        var value = text.DisplayValue;
        if (string.IsNullOrEmpty(value)) return;
        var color = text.DrawColor;
        if (color.A <= 0f) return;
        var rect = text.Rect.ScreenRect;
        // The absolute value keeps the size positive on a vertically flipped element, and the
        // floor of 1 covers a scale of zero.
        float size = MathF.Max(1f, text.FontSize * MathF.Abs(text.Transform.LossyScale.Y));
        int a = (int)text.Alignment;
        // Alignment counts left to right, then top to bottom, three to a row: 5 gives column 2 and
        // row 1, right-aligned at middle height.
        int col = a % 3, row = a / 3;
        // Rows count from the top of the rectangle; Raylib's y grows downward.
        float top = Screen.Height - rect.Max.Y;
        var ink = SceneRenderer.ToRl(color);
        if (text.Font is { IsScalable: true } scalable)
        {
            DrawScalable(scalable, value, rect, top, size, col, row, ink);
            return;
        }
        var font = Raylib.GetFontDefault();
        // Measuring and drawing must use the same spacing, or centred and right-aligned text would
        // shift.
        float spacing = size / 10f;
        var measured = Raylib.MeasureTextEx(font, value, size, spacing);
        float x = col switch { 0 => rect.X, 1 => rect.Center.X - measured.X * 0.5f, _ => rect.Max.X - measured.X };
        float y = row switch { 0 => top, 1 => top + (rect.Height - measured.Y) * 0.5f, _ => top + rect.Height - measured.Y };
        Raylib.DrawTextEx(font, value, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ink);
    }

    /// <summary>Line height of scalable text, in font sizes.</summary>
    internal const float LineSpacing = 1.2f;

    // Each line on its own, aligned in the rectangle, measured with the font's own advances.
    private void DrawScalable(Font font, string value, Rect rect, float top, float size, int col, int row, Raylib_cs.Color ink)
    {
        var rl = _gpu.FontOf(font, Font.AtlasSizeFor(size));
        var lines = value.Split('\n');
        float height = size + (lines.Length - 1) * size * LineSpacing;
        float y = row switch { 0 => top, 1 => top + (rect.Height - height) * 0.5f, _ => top + rect.Height - height };
        foreach (var line in lines)
        {
            float w = font.MeasureWidth(line, size);
            float x = col switch { 0 => rect.X, 1 => rect.Center.X - w * 0.5f, _ => rect.Max.X - w };
            // An empty line draws nothing but still moves y down, so blank lines keep their
            // height.
            if (line.Length > 0) Raylib.DrawTextEx(rl, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, ink);
            y += size * LineSpacing;
        }
    }
}
