namespace Veyra;

/// <summary>
/// A text label in its rectangle, drawn with the UI's font (<see cref="UIFonts.Regular"/> unless set: a TrueType
/// face, or the engine's built-in font when the system has none); characters the font lacks draw as "?".
/// <see cref="FontSize"/> is in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = string.Empty;

    public Font? Font { get; set; } = UIFonts.Regular;

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The text as drawn: characters outside the font become "?".</summary>
    public string DisplayValue
    {
        get
        {
            var font = Font;
            if (font is null || string.IsNullOrEmpty(Value)) return Value ?? string.Empty;
            var chars = Value.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
                if (chars[i] != '\n' && !font.HasCharacter(chars[i])) chars[i] = '?';
            return new string(chars);
        }
    }
}
