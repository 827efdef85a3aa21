using System.Buffers.Binary;
using StbImageSharp;

namespace Veyra;

/// <summary>Turns encoded image files into textures, without a window or a GPU.</summary>
public static class ImageConversion
{
    // Deflate cannot expand one input byte into more than about 1032 output bytes.
    private const long DeflateMaxRatio = 1032;

    // Every 8x8 block of a baseline or progressive scan costs at least one bit.
    private const long JpegBlocksPerByte = 8;

    /// <summary>
    /// Decodes PNG or JPEG <paramref name="data"/> into <paramref name="texture"/>, resizing it to the
    /// image's size; the pixels become RGBA, bottom row first, whatever format the texture was made for.
    /// Returns false and leaves the texture as it was when the bytes are not a whole, decodable PNG
    /// or JPEG, or when the declared size is larger than a texture may be or than the data could hold.
    /// </summary>
    public static bool LoadImage(Texture texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data is null || !TryReadHeader(data, out _, out var width, out var height)) return false;
        byte[] pixels;
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height || image.Data is null || image.Data.Length != width * height * 4)
                return false;
            pixels = image.Data;
        }
        catch (Exception)
        {
            // The decoder reports every malformed stream by throwing; all of them mean "not an image".
            return false;
        }
        FlipRows(pixels, width, height);
        texture.Replace(width, height, pixels);
        return true;
    }

    internal enum ImageKind { Png, Jpeg }

    /// <summary>
    /// Reads the kind and size from the header and rejects what must not reach the decoder: other
    /// formats, sizes over <see cref="Texture.MaxSize"/>, sizes the data is too short to encode
    /// (a small file must not make the decoder allocate gigabytes) and JPEG streams cut short.
    /// </summary>
    internal static bool TryReadHeader(ReadOnlySpan<byte> data, out ImageKind kind, out int width, out int height)
    {
        kind = ImageKind.Png;
        width = height = 0;
        if (IsPng(data))
        {
            // Signature, then the IHDR chunk: length, type, width, height.
            if (data.Length < 33 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20));
            if (!SizeAllowed(w, h)) return false;
            long leastRawBytes = (long)h * (1 + (w + 7) / 8);
            if (leastRawBytes > data.Length * DeflateMaxRatio) return false;
            width = (int)w; height = (int)h;
            return true;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            kind = ImageKind.Jpeg;
            if (!TryReadJpegFrame(data, out var w, out var h) || !SizeAllowed(w, h)) return false;
            long blocks = (long)((w + 7) / 8) * ((h + 7) / 8);
            if (blocks > data.Length * JpegBlocksPerByte) return false;
            if (!EndsAfterLastScan(data)) return false;
            width = (int)w; height = (int)h;
            return true;
        }
        return false;
    }

    private static bool IsPng(ReadOnlySpan<byte> d) =>
        d.Length >= 8 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G' && d[4] == 0x0D && d[5] == 0x0A && d[6] == 0x1A && d[7] == 0x0A;

    private static bool SizeAllowed(uint w, uint h) => w >= 1 && h >= 1 && w <= Texture.MaxSize && h <= Texture.MaxSize;

    /// <summary>Walks the markers up to the first frame header and reads its size.</summary>
    private static bool TryReadJpegFrame(ReadOnlySpan<byte> d, out uint width, out uint height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD8)) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2));
            if (length < 2 || i + 2 + length > d.Length) return false;
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (length < 8) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5));
                width = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7));
                return true;
            }
            if (marker == 0xDA || marker == 0xD9) return false; // a scan or the end before any frame
            i += 2 + length;
        }
        return false;
    }

    /// <summary>
    /// The end-of-image marker must follow the last scan header. Entropy-coded data never holds a bare
    /// 0xFF 0xD9 (0xFF bytes are stuffed), so a stream without one after its last scan was cut short;
    /// the decoder would otherwise fill the missing part with grey and report success.
    /// </summary>
    private static bool EndsAfterLastScan(ReadOnlySpan<byte> d)
    {
        int lastEnd = -1, lastScan = -1;
        for (int i = d.Length - 2; i >= 2 && (lastEnd < 0 || lastScan < 0); i--)
        {
            if (d[i] != 0xFF) continue;
            if (d[i + 1] == 0xD9 && lastEnd < 0) lastEnd = i;
            else if (d[i + 1] == 0xDA && lastScan < 0) lastScan = i;
        }
        return lastScan >= 0 && lastEnd > lastScan;
    }

    /// <summary>Decoders give the top row first; textures keep the bottom row first.</summary>
    private static void FlipRows(byte[] pixels, int width, int height)
    {
        int stride = width * 4;
        var temp = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
    }
}
