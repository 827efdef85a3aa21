using System.Numerics;
using Veyra;

namespace Platform.Mediation;

/// <summary>Small building helpers shared by the drawn ads.</summary>
internal static class AdLayout
{
    /// <summary>Puts a rectangle with its <paramref name="pivot"/> at <paramref name="position"/> from the <paramref name="anchor"/> point of its parent.</summary>
    public static T Place<T>(T graphic, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) where T : Component
    {
        var rect = graphic.SceneObject.GetComponent<UIRect>()!;
        // Children are held by their transforms: keep them where their anchors put them in the new rectangle.
        var children = new List<(UIRect Rect, Vector2 At)>();
        for (int i = 0; i < rect.Transform.ChildCount; i++)
            if (rect.Transform.GetChild(i).SceneObject.GetComponent<UIRect>() is { } child) children.Add((child, child.AnchoredPosition));
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        foreach (var (child, at) in children) child.AnchoredPosition = at;
        return graphic;
    }

    public static Image Image(string name, Transform parent, Color color, Texture? texture = null, bool catchesPointer = false)
    {
        var image = UIFactory.CreateImage(name, parent, color, new Vector2(0.5f), new Vector2(10f));
        image.Texture = texture;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>A label; bold in the UI's bold face, or with the built-in font a second copy a little to the right.</summary>
    public static Text Label(string name, Transform parent, string value, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var text = UIFactory.CreateText(name, parent, value, size, color, new Vector2(0.5f), new Vector2(10f), default, alignment);
        if (bold && UIFonts.HasBoldFace) text.Font = UIFonts.Bold;
        else if (bold)
        {
            var copy = UIFactory.CreateText(name + " Bold", text.Transform, value, size, color, new Vector2(0.5f), Vector2.Zero, default, alignment);
            copy.Rect.StretchToParent();
            copy.Rect.AnchoredPosition = new Vector2(MathF.Max(0.6f, size / 28f), 0f);
        }
        return text;
    }

    /// <summary>Sets a label and its bold copy.</summary>
    public static void SetText(Text text, string value)
    {
        text.Value = value;
        foreach (var copy in text.SceneObject.GetComponentsInChildren<Text>()) copy.Value = value;
    }

    /// <summary>The largest font size up to <paramref name="size"/> at which <paramref name="value"/> fits <paramref name="width"/> canvas units.</summary>
    public static float FitSize(string value, float size, float width, float pixelsPerUnit, bool bold = false)
    {
        var measure = Natives.Privacy.TextMeasure.Current();
        var w = measure(value, size * pixelsPerUnit, bold) / pixelsPerUnit;
        return w <= width || w <= 0f ? size : MathF.Max(size * 0.4f, size * width / w);
    }

    /// <summary>A button made of a tinted shape with a centred label.</summary>
    public static Button Button(string name, Transform parent, Texture shape, Color color, string label, float labelSize, Color labelColor, Action pressed)
    {
        var image = Image(name, parent, color, shape, catchesPointer: true);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label(name + " Label", image.Transform, label, labelSize, labelColor, TextAnchor.MiddleCenter, bold: true);
        text.Rect.StretchToParent();
        button.OnClick.AddListener(() => pressed());
        return button;
    }

    /// <summary>The first letter or digit of a name, upper-cased, for an app icon.</summary>
    public static string Initial(string name)
    {
        foreach (var c in name)
            if (char.IsAsciiLetterOrDigit(c)) return char.ToUpperInvariant(c).ToString();
        return "?";
    }

    /// <summary>A stable small number from a name, so the same app always gets the same tagline and rating.</summary>
    public static int Hash(string name)
    {
        unchecked
        {
            int h = 17;
            foreach (var c in name) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }

    /// <summary>A light or dark ink that reads on <paramref name="background"/>.</summary>
    public static Color InkOn(Color background) =>
        0.299f * background.R + 0.587f * background.G + 0.114f * background.B > 0.62f ? new Color(0.08f, 0.09f, 0.12f) : Color.White;
}
