using System.Globalization;
using System.Numerics;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// An on-screen frame-rate label: a smoothed average of 1 / frame time, shown as a whole number that is
/// refreshed every 0.4 s of game time. Its rectangle is a fifth of the screen wide and a tenth high, at
/// (x, y) as fractions of the screen from the top left.
/// </summary>
public sealed class FPSCounter : Behaviour
{
    public const float RefreshSeconds = 0.4f;
    public const int CanvasSortOrder = 900;

    private Text? _label;
    private UIRect? _box;
    private float _sinceRefresh;

    /// <summary>The smoothed frame rate; starts at 1.</summary>
    public float Average { get; private set; } = 1f;

    /// <summary>The whole number on the label.</summary>
    public int Displayed { get; private set; }

    public float X { get; private set; }
    public float Y { get; private set; }

    /// <summary>Creates the counter on a canvas object of its own.</summary>
    internal static SceneObject Create(string name, float x, float y)
    {
        var canvas = UIFactory.CreateCanvas(name, new Vector2(1280f, 720f), CanvasSortOrder);
        canvas.SceneObject.AddComponent<FPSCounter>().Place(x, y);
        return canvas.SceneObject;
    }

    private void Place(float x, float y)
    {
        X = x;
        Y = y;
        if (SceneObject.GetComponent<Canvas>() is { } canvas) canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var back = UIFactory.CreateImage("fpsLabel", SceneObject.Transform, new Color(0.08f, 0.08f, 0.1f, 0.7f), Vector2.Zero, Vector2.Zero);
        back.RaycastTarget = false;
        _box = back.Rect;
        // The rectangle is given from the top left; the canvas counts from the bottom left.
        _box.AnchorMin = new Vector2(x, 1f - y - 0.1f);
        _box.AnchorMax = new Vector2(x + 0.2f, 1f - y);
        _box.Pivot = new Vector2(0.5f);
        _box.SizeDelta = Vector2.Zero;
        _box.AnchoredPosition = Vector2.Zero;
        _label = UIFactory.CreateText("fpsText", back.Transform, "0", 24f, Color.White, new Vector2(0.5f), Vector2.Zero);
        _label.Rect.StretchToParent();
        _label.RaycastTarget = false;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void Update()
    {
        var frame = Time.UnscaledDeltaTime;
        // A zero-length frame (the first one, or a paused manual clock) would make the average infinite for good.
        if (frame > 0f && float.IsFinite(frame)) Average = Average * 0.9f + 0.1f / frame;
        _sinceRefresh += Time.DeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0f;
        Displayed = (int)MathF.Round(Average, MidpointRounding.ToEven);
        if (_label is null || _box is null) return;
        _label.Value = Displayed.ToString(CultureInfo.InvariantCulture);
        _label.FontSize = MathF.Max(10f, _box.Size.Y * 0.45f);
    }
}
