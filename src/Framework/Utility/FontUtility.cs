using Font = global::Veyra.Font;

namespace Lumora.Utility;

/// <summary>Falls back to a default font when a text has characters that its font cannot draw.</summary>
public static class FontUtility
{
    public const string DefaultFontResourceName = "Arial.ttf";

    private sealed class State : global::Veyra.StaticState<State>
    {
        public Font? DefaultFont;
    }

    private static ref Font? defaultFont => ref State.Current.DefaultFont;

    internal static void Reset() => State.Reset();

    /// <summary>The fallback font; loaded from the engine's built-in "Arial.ttf" on first use when unset.</summary>
    public static Font? DefaultFont
    {
        get => defaultFont ??= Font.GetBuiltin(DefaultFontResourceName);
        set => defaultFont = value;
    }

    /// <summary>Control characters and a few spacing and quote marks count as present in every font.</summary>
    public static bool FontHasCharacter(Font font, char c)
    {
        switch (c)
        {
            case '\t':
            case '\n':
            case '\r':
            case (char)127:
            case (char)160:
            case (char)8217:
                return true;
        }
        ArgumentNullException.ThrowIfNull(font);
        return font.HasCharacter(c);
    }

    /// <summary><paramref name="sourceFont"/>, or the default font when it lacks a character of <paramref name="text"/>.</summary>
    public static Font? ValidateText(Font sourceFont, string text)
    {
        if (string.IsNullOrEmpty(text)) return sourceFont;
        foreach (var c in text)
        {
            if (char.IsSurrogate(c) || FontHasCharacter(sourceFont, c)) continue;
            Log.WarningFormat("Unsupported character {0} ({1}) in text \"{2}\"", c, (int)c, text);
            return DefaultFont;
        }
        return sourceFont;
    }
}
