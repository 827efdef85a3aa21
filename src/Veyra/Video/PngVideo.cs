/*
 * Turns the bytes of an MP4 file into a per-frame table of offset, size and start time, so a
 * player can find the frame for a moment and take its PNG bytes. Parse wraps ParseCore, which
 * walks the nested boxes to the video track and hands its sample tables to BuildIndex. The box
 * helpers and field readers throw FormatException on bad input, and Parse turns that into a null
 * result with a message. The finished index keeps the whole file in memory, and frames are slices
 * of it.
 */
using System.Buffers.Binary;

namespace Veyra;

/// <summary>
/// The index of an MP4 file whose video track stores each frame as a PNG image (sample entry "png "):
/// where each frame's bytes are and when it starts. Parsing checks every box against its parent and the
/// file, so a malformed or truncated file fails with a reason instead of throwing or reading outside it.
/// </summary>
internal sealed class PngVideo
{
    /// <summary>
    /// VideoPlayer compares the file's length with this before reading it. The limit is below
    /// int.MaxValue, which suits the int positions used throughout the parser.
    /// </summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Only BuildIndex calls this, after its checks: the three arrays have equal length with at
    /// least one frame, the timescale is not 0 and the duration is positive.
    /// </summary>
    private PngVideo(byte[] data, int width, int height, uint timescale, long[] offsets, int[] sizes, long[] starts, long duration)
    {
        Data = data;
        Width = width;
        Height = height;
        Timescale = timescale;
        Offsets = offsets;
        Sizes = sizes;
        Starts = starts;
        DurationUnits = duration;
    }

    public byte[] Data { get; }
    public int Width { get; }
    public int Height { get; }
    public uint Timescale { get; }
    /// <summary>
    /// Byte position of each frame in Data; the same index selects its entry in Sizes and Starts.
    /// </summary>
    public long[] Offsets { get; }
    public int[] Sizes { get; }

    /// <summary>Start of each frame in timescale units.</summary>
    public long[] Starts { get; }

    /// <summary>
    /// The sum of the frame durations, which is also the moment the last frame ends.
    /// </summary>
    public long DurationUnits { get; }
    public int FrameCount => Sizes.Length;
    public double LengthSeconds => (double)DurationUnits / Timescale;

    /// <summary>
    /// Returns a view into Data, not a copy. The cast fits because BuildIndex accepted only frames
    /// that end within the array.
    /// </summary>
    public ReadOnlySpan<byte> Frame(int index) => Data.AsSpan((int)Offsets[index], Sizes[index]);

    /// <summary>The frame showing at <paramref name="seconds"/> (clamped to the video).</summary>
    public int FrameAt(double seconds)
    {
        long t = (long)Math.Floor(seconds * Timescale);
        if (t <= 0) return 0;
        int i = Array.BinarySearch(Starts, t);
        // On a miss the search returns the complement of the next later start, so one less is the
        // frame already showing. With starts 0, 100, 200 and t = 150 it returns ~2, which gives
        // frame 1.
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, FrameCount - 1);
    }

    /// <summary>
    /// End is exclusive, and both are positions in the file's array, so End - Start is the payload
    /// length that Need checks.
    /// </summary>
    private readonly record struct Box(string Type, int Start, int End); // Start: first byte after the header

    /// <summary>
    /// Exactly one of the result and the error is null. Only FormatException is converted, so new
    /// checks in the parser should throw that type.
    /// </summary>
    public static PngVideo? Parse(byte[] data, out string? error)
    {
        try
        {
            return ParseCore(data, out error);
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    private static PngVideo? ParseCore(byte[] data, out string? error)
    {
        error = null;
        var top = Children(data, 0, data.Length);
        if (top.Count == 0 || top[0].Type != "ftyp") throw new FormatException("The file does not start with an ftyp box.");
        var moov = Single(top, "moov") ?? throw new FormatException("The file has no moov box.");
        // Tracks without a video handler or sample table are skipped. The first one that has both
        // decides the outcome, and later tracks are not tried even when its frames are not PNG.
        foreach (var trak in Children(data, moov.Start, moov.End).Where(b => b.Type == "trak"))
        {
            var mdia = Find(data, trak, "mdia");
            if (mdia is null) continue;
            var hdlr = Find(data, mdia.Value, "hdlr");
            // The handler type follows 4 bytes of version and flags and 4 more bytes, so the
            // payload needs at least 12.
            if (hdlr is null || hdlr.Value.End - hdlr.Value.Start < 12 || Ascii(data, hdlr.Value.Start + 8) != "vide") continue;
            var stbl = Path(data, mdia.Value, "minf", "stbl");
            if (stbl is null) continue;
            var stsd = Find(data, stbl.Value, "stsd") ?? throw new FormatException("The video track has no stsd box.");
            // 8 bytes of version, flags and entry count, 8 of the first entry's header, and 28 of
            // its fields, which end with the width and height read below.
            if (stsd.End - stsd.Start < 8 + 8 + 28) throw new FormatException("The stsd box is too short.");
            var entryType = Ascii(data, stsd.Start + 12);
            if (entryType != "png ") { error = $"The video track's frames are \"{entryType}\", not PNG."; return null; }
            int entry = stsd.Start + 16; // after the entry's header
            int width = U16(data, entry + 24), height = U16(data, entry + 26);
            var mdhd = Find(data, mdia.Value, "mdhd") ?? throw new FormatException("The video track has no mdhd box.");
            uint timescale = ReadTimescale(data, mdhd);
            return BuildIndex(data, stbl.Value, width, height, timescale);
        }
        error ??= "The file has no video track.";
        return null;
    }

    private static PngVideo BuildIndex(byte[] data, Box stbl, int width, int height, uint timescale)
    {
        // LengthSeconds divides by the timescale.
        if (timescale == 0) throw new FormatException("The video track's timescale is 0.");
        var stsz = Find(data, stbl, "stsz") ?? throw new FormatException("The video track has no stsz box.");
        Need(stsz, 12);
        // A non-zero value here is the size of every frame, and the per-frame table is then not
        // read.
        uint constant = U32(data, stsz.Start + 4);
        uint count = U32(data, stsz.Start + 8);
        if (count == 0) throw new FormatException("The video has no frames.");
        // Every frame holds at least one byte of the file, so a count beyond its length is a lie.
        if (count > data.Length) throw new FormatException("The stsz box lists more frames than the file can hold.");
        var sizes = new int[count];
        if (constant == 0)
        {
            // The long factor keeps the product from wrapping for a large count, so an oversized
            // table is refused before it is read.
            Need(stsz, 12 + 4L * count);
            for (int i = 0; i < count; i++) sizes[i] = CheckedSize(U32(data, stsz.Start + 12 + 4 * i), data);
        }
        else
        {
            int s = CheckedSize(constant, data);
            Array.Fill(sizes, s);
        }

        long[] chunks;
        if (Find(data, stbl, "stco") is { } stco)
        {
            Need(stco, 8);
            uint n = U32(data, stco.Start + 4);
            Need(stco, 8 + 4L * n);
            chunks = new long[n];
            for (int i = 0; i < n; i++) chunks[i] = U32(data, stco.Start + 8 + 4 * i);
        }
        else if (Find(data, stbl, "co64") is { } co64)
        {
            Need(co64, 8);
            uint n = U32(data, co64.Start + 4);
            Need(co64, 8 + 8L * n);
            chunks = new long[n];
            for (int i = 0; i < n; i++)
            {
                ulong v = BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(co64.Start + 8 + 8 * i));
                // An offset past the file becomes -1 and is refused only if a frame is placed in
                // that chunk. Comparing as ulong first keeps huge values from turning negative in
                // the cast.
                chunks[i] = v > (ulong)data.Length ? -1 : (long)v;
            }
        }
        else throw new FormatException("The video track has no chunk offsets.");

        var stsc = Find(data, stbl, "stsc") ?? throw new FormatException("The video track has no stsc box.");
        Need(stsc, 8);
        uint runs = U32(data, stsc.Start + 4);
        Need(stsc, 8 + 12L * runs);
        var offsets = new long[count];
        int sample = 0;
        // Each run gives a first chunk, numbered from 1, and the frames per chunk, and holds until
        // the next run's first chunk. With 4 chunks, the runs (1, 3) and (3, 2) put 3 frames in
        // chunks 1 and 2 and 2 frames in chunks 3 and 4, ten in all.
        for (int r = 0; r < runs && sample < count; r++)
        {
            int at = stsc.Start + 8 + 12 * r;
            long first = U32(data, at), perChunk = U32(data, at + 4);
            // The last run has no successor, so it extends to one past the last chunk.
            long next = r + 1 < runs ? U32(data, at + 12) : chunks.Length + 1L;
            // This also keeps c - 1 from going below the start of the chunk array.
            if (first < 1 || next <= first) throw new FormatException("The stsc box's chunk runs are out of order.");
            for (long c = first; c < next && c <= chunks.Length && sample < count; c++)
            {
                long pos = chunks[c - 1];
                if (pos < 0) throw new FormatException("A chunk lies beyond the end of the file.");
                for (long k = 0; k < perChunk && sample < count; k++)
                {
                    // Frames in a chunk lie back to back, so pos moves on by each size. Checking
                    // the end of each one here is what lets Frame slice without a check of its
                    // own.
                    if (pos + sizes[sample] > data.Length) throw new FormatException("A frame lies beyond the end of the file.");
                    offsets[sample] = pos;
                    pos += sizes[sample];
                    sample++;
                }
            }
        }
        if (sample < count) throw new FormatException("The chunk tables place fewer frames than stsz lists.");

        var stts = Find(data, stbl, "stts") ?? throw new FormatException("The video track has no stts box.");
        Need(stts, 8);
        uint entries = U32(data, stts.Start + 4);
        Need(stts, 8 + 8L * entries);
        var starts = new long[count];
        long time = 0;
        sample = 0;
        // Each entry is a frame count and the duration those frames share: (2, 100) then (1, 50)
        // gives starts 0, 100, 200 and a total of 250. Entries beyond the frame count add nothing
        // to the duration.
        for (int e = 0; e < entries && sample < count; e++)
        {
            uint n = U32(data, stts.Start + 8 + 8 * e), delta = U32(data, stts.Start + 12 + 8 * e);
            for (uint k = 0; k < n && sample < count; k++)
            {
                starts[sample++] = time;
                time += delta;
            }
        }
        if (sample < count) throw new FormatException("The stts box times fewer frames than stsz lists.");
        // Happens when every duration is 0. A looping player takes the remainder by the length, so
        // it must be positive.
        if (time <= 0) throw new FormatException("The video has no duration.");
        return new PngVideo(data, width, height, timescale, offsets, sizes, starts, time);
    }

    private static uint ReadTimescale(byte[] data, Box mdhd)
    {
        Need(mdhd, 4);
        byte version = data[mdhd.Start];
        // After the version and flags come two timestamps, 8 bytes each in version 1 and 4
        // otherwise, so the timescale sits at offset 20 or 12.
        int at = mdhd.Start + (version == 1 ? 4 + 16 : 4 + 8);
        Need(mdhd, at - mdhd.Start + 4);
        return U32(data, at);
    }

    private static int CheckedSize(uint size, byte[] data)
    {
        // Passing this check also makes the cast to int fit.
        if (size == 0 || size > data.Length) throw new FormatException("A frame's size is beyond the file.");
        return (int)size;
    }

    /// <summary>
    /// Call this before reading a box's fields: U32 only checks against the end of the file and
    /// would read on into the next box. The length is a long so that counts taken from the file
    /// cannot wrap.
    /// </summary>
    private static void Need(Box box, long bytes)
    {
        if (bytes > box.End - box.Start) throw new FormatException($"The {box.Type.Trim()} box is too short.");
    }

    /// <summary>The boxes directly inside [start, end). Sizes must fit their parent; size 0 runs to its end.</summary>
    private static List<Box> Children(byte[] data, int start, int end)
    {
        var list = new List<Box>();
        int at = start;
        while (at < end)
        {
            if (end - at < 8) throw new FormatException("A box header is cut short.");
            long size = U32(data, at);
            var type = Ascii(data, at + 4);
            int header = 8;
            // Size 1 means the real size is a 64-bit number after the type, which makes the header
            // 16 bytes long.
            if (size == 1)
            {
                if (end - at < 16) throw new FormatException("A box header is cut short.");
                ulong large = BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(at + 8));
                // A size too large for the parent becomes long.MaxValue, so the check below
                // refuses it instead of seeing a negative number.
                size = large > (ulong)(end - at) ? long.MaxValue : (long)large;
                header = 16;
            }
            else if (size == 0)
            {
                size = end - at;
            }
            // A size of at least the header makes the loop advance, and one within the parent
            // makes the int casts below fit. A 24-byte box at 100 has its payload from 108 to 124,
            // and the next box starts at 124.
            if (size < header || size > end - at) throw new FormatException($"The {type.Trim()} box's size does not fit its container.");
            list.Add(new Box(type, at + header, (int)(at + size)));
            at += (int)size;
        }
        return list;
    }

    /// <summary>
    /// When a type occurs more than once, the first box wins.
    /// </summary>
    private static Box? Single(List<Box> boxes, string type)
    {
        foreach (var b in boxes) if (b.Type == type) return b;
        return null;
    }

    /// <summary>
    /// Each call walks all the parent's children again, so a malformed sibling throws even when the
    /// wanted box comes before it.
    /// </summary>
    private static Box? Find(byte[] data, Box parent, string type) => Single(ChildrenOf(data, parent), type);

    private static List<Box> ChildrenOf(byte[] data, Box parent)
    {
        // Full boxes carry a version and flags before their children.
        int skip = parent.Type == "stsd" ? 8 : 0;
        return Children(data, parent.Start + skip, parent.End);
    }

    /// <summary>
    /// Descends one level per type and gives null as soon as a level is missing, leaving the caller
    /// to decide whether that is an error.
    /// </summary>
    private static Box? Path(byte[] data, Box from, params string[] types)
    {
        Box current = from;
        foreach (var t in types)
        {
            var next = Find(data, current, t);
            if (next is null) return null;
            current = next.Value;
        }
        return current;
    }

    /// <summary>
    /// Maps each byte to one character, so any four bytes give a string and trailing spaces stay:
    /// "png " must be compared with its space.
    /// </summary>
    private static string Ascii(byte[] data, int at)
    {
        if (at < 0 || at + 4 > data.Length) throw new FormatException("A box type is cut short.");
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = (char)data[at + i];
        return new string(c);
    }

    /// <summary>
    /// The position is a long so that adding 4 cannot wrap past the bounds check. MP4 fields are
    /// big-endian.
    /// </summary>
    private static uint U32(byte[] data, long at)
    {
        if (at < 0 || at + 4 > data.Length) throw new FormatException("A field lies beyond the end of the file.");
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at));
    }

    private static int U16(byte[] data, int at)
    {
        if (at < 0 || at + 2 > data.Length) throw new FormatException("A field lies beyond the end of the file.");
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    }
}
