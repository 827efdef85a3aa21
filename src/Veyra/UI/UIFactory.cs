using System.Numerics;

namespace Veyra;

/// <summary>Builds common UI elements in code: a canvas, then images, labels, buttons and sliders under it.
/// Sizes and positions are canvas units; positions are relative to the anchor point in the parent.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution;
        canvas.SortOrder = sortOrder;
        canvas.SyncToScreen();
        return canvas;
    }

    /// <summary>A new UI object under <paramref name="parent"/> with its rectangle anchored at <paramref name="anchor"/>
    /// (fractions of the parent), pivot at the same fraction, size and position from the anchor.</summary>
    public static UIRect CreateRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Image CreateImage(string name, Transform parent, Color color, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rect = CreateRect(name, parent, anchor, size, position);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A filled image (horizontal, from the left) over a darker background image; returns the fill.</summary>
    public static Image CreateFillBar(string name, Transform parent, Color background, Color fill, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var back = CreateImage(name, parent, background, anchor, size, position);
        back.RaycastTarget = false;
        var bar = CreateImage(name + " Fill", back.Transform, fill, new Vector2(0.5f), Vector2.Zero);
        bar.Rect.StretchToParent();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        return bar;
    }

    public static Text CreateText(string name, Transform parent, string value, float fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = CreateRect(name, parent, anchor, size, position);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button: a coloured image with a centred label child.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Color color, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var image = CreateImage(name, parent, color, anchor, size, position);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText(name + " Label", image.Transform, label, MathF.Max(10f, size.Y * 0.45f), Color.White, new Vector2(0.5f), Vector2.Zero);
        text.Rect.StretchToParent();
        return button;
    }

    /// <summary>A horizontal slider: background, fill stretched to the value, and a handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var back = CreateImage(name, parent, new Color(0.15f, 0.15f, 0.18f, 0.9f), anchor, size, position);
        var slider = back.SceneObject.AddComponent<Slider>();
        var fill = CreateImage(name + " Fill", back.Transform, new Color(0.3f, 0.7f, 1f), new Vector2(0.5f), Vector2.Zero);
        fill.Rect.StretchToParent();
        fill.RaycastTarget = false;
        var handle = CreateImage(name + " Handle", back.Transform, Color.White, new Vector2(0.5f), new Vector2(size.Y * 0.6f, size.Y * 0.4f));
        handle.RaycastTarget = false;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
