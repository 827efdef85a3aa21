/*
 * Builds a complete MP4 in memory from PNG frames that are copied in unchanged. Boxes are made by
 * nested callbacks: Box and FullBox hand a fresh BoxWriter to the callback, then return finished
 * bytes that the parent appends with Raw. The file is laid out as ftyp, moov, mdat, and moov has
 * to state where the frame data in mdat begins. Write therefore builds moov twice, first to learn
 * its size and then with the real offset.
 */
using System.Buffers.Binary;
using System.Text;

namespace PublisherBackend.Content;

/// <summary>
/// Writes an MP4 file with one video track whose samples are PNG frames (sample entry
/// "png "), the index ahead of the data so it can be played while downloading.
/// </summary>
public static class Mp4Writer
{
    /// <summary>
    /// Ticks per second for both the movie and the track, so durations are in milliseconds.
    /// </summary>
    private const uint Timescale = 1000;

    public static byte[] Write(int width, int height, int framesPerSecond, IReadOnlyList<byte[]> pngFrames)
    {
        if (pngFrames.Count == 0) throw new ArgumentException("A video needs at least one frame.", nameof(pngFrames));
        if (framesPerSecond < 1) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        // Integer division: 5 frames a second gives 200 ticks each, and ten frames last 2000. A
        // rate that does not divide 1000 is rounded down, so 30 gives 33.
        var frameDuration = Timescale / (uint)framesPerSecond;
        var duration = frameDuration * (uint)pngFrames.Count;

        var ftyp = Box("ftyp", w =>
        {
            w.Ascii("isom");
            w.U32(0x200);
            w.Ascii("isom"); w.Ascii("iso2"); w.Ascii("mp41");
        });

        // The chunk offset depends on the size of moov, which does not depend on the offset's value.
        byte[] BuildMoov(uint chunkOffset) => Box("moov", moov =>
        {
            moov.Raw(FullBox("mvhd", 0, 0, w =>
            {
                w.U32(0); w.U32(0); w.U32(Timescale); w.U32(duration);
                // Playback rate 1.0 as 16.16 fixed point, then volume 1.0 as 8.8.
                w.U32(0x00010000); w.U16(0x0100); w.Zeros(10);
                Matrix(w);
                w.Zeros(24);
                w.U32(2); // next track id
            }));
            moov.Raw(Box("trak", trak =>
            {
                trak.Raw(FullBox("tkhd", 0, 3, w =>
                {
                    // Flags 3 mark the track as enabled and used in the movie. The third value is
                    // track id 1, which the next track id in mvhd must stay above.
                    w.U32(0); w.U32(0); w.U32(1); w.U32(0); w.U32(duration);
                    w.Zeros(8); w.U16(0); w.U16(0); w.U16(0); w.U16(0);
                    Matrix(w);
                    // Track dimensions are 16.16 fixed point, so a width of 160 is stored as
                    // 0x00A00000. The sample entry below holds the same size as plain 16-bit
                    // integers.
                    w.U32((uint)width << 16); w.U32((uint)height << 16);
                }));
                trak.Raw(Box("mdia", mdia =>
                {
                    mdia.Raw(FullBox("mdhd", 0, 0, w =>
                    {
                        w.U32(0); w.U32(0); w.U32(Timescale); w.U32(duration);
                        w.U16(0x55C4); // "und"
                        w.U16(0);
                    }));
                    mdia.Raw(FullBox("hdlr", 0, 0, w =>
                    {
                        // The handler name is a C string, hence the closing zero byte.
                        w.U32(0); w.Ascii("vide"); w.Zeros(12); w.Ascii("VideoHandler"); w.U8(0);
                    }));
                    mdia.Raw(Box("minf", minf =>
                    {
                        minf.Raw(FullBox("vmhd", 0, 1, w => { w.U16(0); w.Zeros(6); }));
                        minf.Raw(Box("dinf", dinf => dinf.Raw(FullBox("dref", 0, 0, w =>
                        {
                            w.U32(1);
                            // Flag 1 says the media is in this same file, which is why the entry
                            // has no location text.
                            w.Raw(FullBox("url ", 0, 1, _ => { }));
                        }))));
                        minf.Raw(Box("stbl", stbl =>
                        {
                            stbl.Raw(FullBox("stsd", 0, 0, w =>
                            {
                                w.U32(1);
                                w.Raw(Box("png ", e =>
                                {
                                    e.Zeros(6); e.U16(1);            // reserved, data reference index
                                    e.Zeros(16);                     // pre-defined and reserved
                                    e.U16((ushort)width); e.U16((ushort)height);
                                    e.U32(0x00480000); e.U32(0x00480000); // 72 dpi
                                    e.U32(0); e.U16(1);              // reserved, frame count
                                    e.Zeros(32);                     // compressor name
                                    e.U16(0x0018); e.U16(0xFFFF);    // depth, pre-defined
                                }));
                            }));
                            // One run covers the whole track because each frame lasts equally
                            // long.
                            stbl.Raw(FullBox("stts", 0, 0, w => { w.U32(1); w.U32((uint)pngFrames.Count); w.U32(frameDuration); }));
                            // One entry starting at chunk 1 puts all frames in a single chunk,
                            // using sample description 1. That is why stco needs just one offset.
                            stbl.Raw(FullBox("stsc", 0, 0, w => { w.U32(1); w.U32(1); w.U32((uint)pngFrames.Count); w.U32(1); }));
                            stbl.Raw(FullBox("stsz", 0, 0, w =>
                            {
                                // A common size of 0 means that individual sizes follow. A player
                                // finds a frame by adding the earlier sizes to the chunk offset,
                                // so this order must match the order of the frames in mdat.
                                w.U32(0); w.U32((uint)pngFrames.Count);
                                foreach (var frame in pngFrames) w.U32((uint)frame.Length);
                            }));
                            stbl.Raw(FullBox("stco", 0, 0, w => { w.U32(1); w.U32(chunkOffset); }));
                        }));
                    }));
                }));
            }));
        });

        var moovSize = BuildMoov(0).Length;
        // The offset is a fixed four bytes, so both builds have equal length. The extra 8 skips
        // the mdat header: with ftyp at 28 bytes, the first frame starts at 28 + moovSize + 8.
        var moovBox = BuildMoov((uint)(ftyp.Length + moovSize + 8));
        var dataLength = pngFrames.Sum(f => f.Length);

        using var output = new MemoryStream();
        output.Write(ftyp);
        output.Write(moovBox);
        var mdatHeader = new byte[8];
        // A box size counts its own 8-byte header as well as the content.
        BinaryPrimitives.WriteUInt32BigEndian(mdatHeader, (uint)(dataLength + 8));
        Encoding.ASCII.GetBytes("mdat", mdatHeader.AsSpan(4));
        output.Write(mdatHeader);
        foreach (var frame in pngFrames) output.Write(frame);
        return output.ToArray();
    }

    /// <summary>
    /// The identity transform. The first two columns are 16.16 fixed point and the last is 2.30, so
    /// 1.0 is 0x00010000 in one and 0x40000000 in the other.
    /// </summary>
    private static void Matrix(BoxWriter w)
    {
        w.U32(0x00010000); w.U32(0); w.U32(0);
        w.U32(0); w.U32(0x00010000); w.U32(0);
        w.U32(0); w.U32(0); w.U32(0x40000000);
    }

    /// <summary>
    /// The size is unknown until the body has run, so a zero holds its place and is overwritten in
    /// the finished array. Nested boxes are already complete by then and are counted in the length.
    /// </summary>
    private static byte[] Box(string type, Action<BoxWriter> body)
    {
        var w = new BoxWriter();
        w.U32(0);
        w.Ascii(type);
        body(w);
        var bytes = w.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Adds the version and flags word that full boxes carry before their content: version in the
    /// top byte, flags in the lower 24 bits.
    /// </summary>
    private static byte[] FullBox(string type, byte version, uint flags, Action<BoxWriter> body) =>
        Box(type, w =>
        {
            w.U32(((uint)version << 24) | (flags & 0xFFFFFF));
            body(w);
        });

    /// <summary>
    /// MP4 integers are big-endian, so multi-byte values go through BinaryPrimitives instead of the
    /// machine's own byte order.
    /// </summary>
    private sealed class BoxWriter
    {
        private readonly MemoryStream stream = new();
        public void U8(byte v) => stream.WriteByte(v);
        public void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); stream.Write(b); }
        public void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); stream.Write(b); }
        public void Ascii(string s) => stream.Write(Encoding.ASCII.GetBytes(s));
        public void Zeros(int n) { for (var i = 0; i < n; i++) stream.WriteByte(0); }
        public void Raw(byte[] bytes) => stream.Write(bytes);
        public byte[] ToArray() => stream.ToArray();
    }
}
