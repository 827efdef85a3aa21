namespace Veyra;

/// <summary>
/// The faces the UI draws with: a proportional TrueType font (regular and bold) from the system's fonts, found on
/// first use. When none of the files is there the built-in font stands in, with a warning, and bold is drawn by
/// the callers' own means. State of the current run; the parsed files are shared.
/// </summary>
public static class UIFonts
{
    /// <summary>Where the regular face is looked for, in order (the Debian package fonts-dejavu-core installs the first).</summary>
    public static readonly IReadOnlyList<string> DefaultRegularPaths = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    public static readonly IReadOnlyList<string> DefaultBoldPaths = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    private sealed class State : StaticState<State>
    {
        public IReadOnlyList<string> RegularPaths = DefaultRegularPaths;
        public IReadOnlyList<string> BoldPaths = DefaultBoldPaths;
        public Font? Regular;
        public Font? Bold;
        public bool Looked;
    }

    /// <summary>Sets where the faces are looked for (before first use, or it applies from the next run).</summary>
    public static void SetSearchPaths(IReadOnlyList<string> regular, IReadOnlyList<string> bold)
    {
        var s = State.Current;
        s.RegularPaths = regular;
        s.BoldPaths = bold;
        s.Looked = false;
        s.Regular = s.Bold = null;
    }

    /// <summary>The regular face, or the built-in font when no file was found.</summary>
    public static Font Regular
    {
        get
        {
            Look();
            return State.Current.Regular!;
        }
    }

    /// <summary>The bold face; the regular one when the system has no bold file.</summary>
    public static Font Bold
    {
        get
        {
            Look();
            return State.Current.Bold!;
        }
    }

    /// <summary>True when <see cref="Bold"/> is a real bold face (not the regular or built-in font).</summary>
    public static bool HasBoldFace => Bold.IsScalable && !ReferenceEquals(Bold, Regular);

    private static void Look()
    {
        var s = State.Current;
        if (s.Looked) return;
        s.Looked = true;
        s.Regular = First(s.RegularPaths);
        if (s.Regular is null)
        {
            EngineLog.Warning("No UI font found (looked for " + string.Join(", ", s.RegularPaths) + "); the built-in font draws the UI.");
            s.Regular = Font.GetBuiltin(Font.BuiltinName)!;
            s.Bold = s.Regular;
            return;
        }
        s.Bold = First(s.BoldPaths) ?? s.Regular;
    }

    private static Font? First(IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
            if (Font.LoadFile(p) is { } f) return f;
        return null;
    }

    internal static void Reset() => State.Reset();
}
