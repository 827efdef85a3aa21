/*
 * Finds the cmap table through the font's table directory, picks one Unicode subtable from its
 * records, then looks up each wanted code point there and keeps those whose glyph index is not 0.
 * The lookup for the chosen format scans the subtable's ranges from its start offset. Numbers are
 * read as big-endian at positions counted from the start of the span, and nothing is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Veyra;

/// <summary>
/// Reads a TrueType file's character map far enough to tell which characters have a glyph (Unicode subtables of
/// format 4 and 12). Glyph index 0 is the "missing" box, which counts as no glyph.
/// </summary>
internal static class TrueTypeCmap
{
    /// <summary>The entries of <paramref name="wanted"/> the font has a glyph for, in order; null when the file has no Unicode map.</summary>
    public static int[]? Filter(ReadOnlySpan<byte> font, IReadOnlyList<int> wanted)
    {
        int cmap = FindTable(font, "cmap");
        if (cmap < 0) return null;
        int count = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            // The record's offset counts from the start of the cmap table, not of the file.
            int offset = cmap + (int)U32(font, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(font, offset);
            // A full-range map (12) beats a basic-plane one (4).
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0)) { best = offset; bestFormat = format; }
        }
        if (best < 0) return null;
        var result = new List<int>(wanted.Count);
        foreach (var cp in wanted)
            if ((bestFormat == 4 ? Format4(font, best, cp) : Format12(font, best, cp)) != 0) result.Add(cp);
        return result.ToArray();
    }

    private static int FindTable(ReadOnlySpan<byte> font, string tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (font[rec] == tag[0] && font[rec + 1] == tag[1] && font[rec + 2] == tag[2] && font[rec + 3] == tag[3])
                return (int)U32(font, rec + 8);
        }
        return -1;
    }

    private static int Format4(ReadOnlySpan<byte> f, int t, int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(f, t + 6);
        // segX2 is twice the segment count, so it is the byte length of each parallel array; the
        // extra 2 skips a padding word after the end codes.
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(f, ends + s);
            if (cp > end) continue;
            int start = U16(f, starts + s);
            // Segments are sorted by end code, so the first one ending at or after cp is the only
            // candidate; starting above cp means a gap.
            if (cp < start) return 0;
            int delta = (short)U16(f, deltas + s);
            int rangeOffset = U16(f, ranges + s);
            // The sum wraps at 16 bits: cp 65 with delta -29 gives glyph 36.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // A nonzero range offset counts bytes from its own slot in the ranges array.
            int glyph = U16(f, ranges + s + rangeOffset + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private static int Format12(ReadOnlySpan<byte> f, int t, int cp)
    {
        long groups = U32(f, t + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = t + 16 + (int)g * 12;
            long start = U32(f, rec), end = U32(f, rec + 4);
            // Glyphs run on within a group: start 100, first glyph 7, cp 102 gives 9.
            if (cp >= start && cp <= end) return (int)(U32(f, rec + 8) + (cp - start));
        }
        return 0;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
