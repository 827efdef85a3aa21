using Raylib_cs;

namespace Platform.Natives.Privacy;

/// <summary>
/// Widths of text as the window's UI draws it: with the UI's TrueType faces (<see cref="Veyra.UIFonts"/>) their own
/// advances, regular or bold; with the built-in font (no UI font on the system) the renderer's measurement, spacing a
/// tenth of the size. Without a window an estimate of the built-in font stands in, so layouts can be computed headless.
/// </summary>
public static class TextMeasure
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="pixelSize"/>, in the bold face when asked.</summary>
    public delegate float Measure(string text, float pixelSize, bool bold = false);

    /// <summary>An estimate close to the built-in font: narrow and wide letters, a tenth of the size between characters.</summary>
    public static float Estimate(string text, float pixelSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float units = 0f;
        foreach (var c in text)
        {
            units += c switch
            {
                'i' or 'l' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' or '`' => 2f,
                'I' or 'j' or 't' or 'f' or 'r' or '(' or ')' or '[' or ']' or ' ' => 4f,
                'm' or 'w' or 'M' or 'W' or '@' or '%' => 8f,
                _ => 6f,
            };
        }
        // Glyph widths are given for a 10-pixel font; one spacing between characters.
        return units * pixelSize / 10f + (text.Length - 1) * pixelSize / 10f;
    }

    /// <summary>The window's own measurement when a window is open, else <see cref="Estimate"/>.</summary>
    public static Measure Current()
    {
        if (Veyra.Application.IsBatchMode) return Estimate;
        try
        {
            if (!Raylib.IsWindowReady()) return Estimate;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Estimate;
        }
        return Window;
    }

    /// <summary>The measurement of the UI's fonts: exact for TrueType faces, headless too.</summary>
    public static float Fonts(string text, float pixelSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var font = bold ? Veyra.UIFonts.Bold : Veyra.UIFonts.Regular;
        return font.IsScalable ? font.MeasureWidth(text, pixelSize) : Estimate(text, pixelSize);
    }

    private static float Window(string text, float pixelSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        if (Veyra.UIFonts.Regular.IsScalable) return Fonts(text, pixelSize, bold);
        return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, pixelSize, pixelSize / 10f).X;
    }
}
