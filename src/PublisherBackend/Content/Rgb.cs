/*
 * An immutable colour value that can be parsed from hex text, derived from a name or darkened.
 * FromName hashes the name to a hue, and FromHue converts that hue to RGB at fixed saturation and
 * brightness.
 */
using System.Globalization;

namespace PublisherBackend.Content;

/// <summary>An 8-bit RGB colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static readonly Rgb White = new(255, 255, 255);

    /// <summary>Parses "#rrggbb"; null when the text is not of that form.</summary>
    public static Rgb? TryParse(string? text)
    {
        if (text is not { Length: 7 } || text[0] != '#') return null;
        // Each cast keeps the low eight bits: "#3C82C8" gives 60, 130, 200.
        return uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)
            ? new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : null;
    }

    /// <summary>A stable, saturated colour picked from the text.</summary>
    public static Rgb FromName(string name)
    {
        // FNV-1a over UTF-16 units, relying on wrapping multiplication. Unlike string.GetHashCode,
        // it gives the same result in every process.
        uint hash = 2166136261;
        foreach (var c in name) hash = (hash ^ c) * 16777619;
        return FromHue(hash % 360);
    }

    /// <summary>
    /// Fractions are dropped, so 255 at 0.5 becomes 127. Factors belong in 0 to 1.
    /// </summary>
    public Rgb Darker(double factor) => new((byte)(R * factor), (byte)(G * factor), (byte)(B * factor));

    private static Rgb FromHue(double hue)
    {
        // Hue 120 gives c = 0.5525, x = 0 and m = 0.2975, hence (75, 216, 75).
        const double s = 0.65, v = 0.85;
        var c = v * s;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = (hue / 60) switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return new Rgb((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
