/*
 * Checks that ImageConversion.LoadImage turns PNG and JPEG bytes into texture pixels, and that
 * bytes it can't decode return false and leave the texture as it was. Good inputs come mainly from
 * MediaFixtures, which stores the top row first, while Texture.GetPixel counts rows from the
 * bottom, so expected colours are looked up by flipped row. Damaged inputs are copies of good
 * files changed by Corrupt, WithPngSize and WithJpegSize. Texture.Version is the sign of change:
 * it must rise on a successful load and stay put on a failed one.
 */
using System.Buffers.Binary;
using Veyra;

namespace Veyra.Tests.Media;

public class ImageConversionTests
{
    [Fact]
    public void Png_decodes_exactly_with_the_bottom_row_first_and_the_texture_takes_its_size()
    {
        // Every pixel distinct, with alpha, so a flip, a channel swap or a stride error shows.
        var png = MediaFixtures.Png(7, 5, (x, y) => ((byte)(x * 30), (byte)(y * 40), (byte)(x + y), (byte)(255 - x * 10)));
        // Size and format both differ from the file's, so the load has to replace the size instead
        // of filling what is there.
        var texture = new Texture(4, 4, TextureFormat.ASTC_4x4, -1, false);
        int version = texture.Version;

        Assert.True(ImageConversion.LoadImage(texture, png));

        Assert.Equal((7, 5), (texture.Width, texture.Height));
        Assert.True(texture.Version > version);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
            {
                // Texture row 0 is the last of the file's five rows: y = 0 gives file row 4 with
                // green 160, and y = 4 gives file row 0 with green 0.
                int fileRow = 4 - y;
                Assert.Equal(Color.FromBytes((byte)(x * 30), (byte)(fileRow * 40), (byte)(x + fileRow), (byte)(255 - x * 10)), texture.GetPixel(x, y));
            }
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_rgba_with_the_bottom_row_first()
    {
        var jpeg = MediaFixtures.Jpeg(32, 16, (x, y) => MediaFixtures.Halves(x, y, 16));
        var texture = new Texture(4, 4);

        Assert.True(ImageConversion.LoadImage(texture, jpeg));

        Assert.Equal((32, 16), (texture.Width, texture.Height));
        // Texture rows 1 and 14 are file rows 14 and 1, well away from the colour edge between
        // file rows 7 and 8, where JPEG may blend the halves. The loose limits allow for lossy
        // coding, but alpha must be exactly 255 because the file stores none.
        var (r, g, b, a) = texture.GetPixel(16, 1).ToBytes();   // bottom of the texture: the file's blue half
        Assert.True(b > 180 && r < 60 && g < 60, $"bottom pixel {r},{g},{b}");
        Assert.Equal(255, a);
        (r, _, b, _) = texture.GetPixel(16, 14).ToBytes();
        Assert.True(r > 180 && b < 60, $"top pixel {r},{b}");
    }

    [Fact]
    public void The_backends_own_png_creatives_decode()
    {
        var icon = new PublisherBackend.Content.CreativeFactory().Create("SAMPLE", new PublisherBackend.Content.Rgb(60, 130, 200), "icon.png")!;
        var texture = new Texture(4, 4);
        Assert.True(ImageConversion.LoadImage(texture, icon));
        Assert.True(texture.Width > 4 && texture.Height > 4);
    }

    /// <summary>
    /// The flag tells which step must stop the case: true means TryReadHeader already refuses it,
    /// false means the header passes and LoadImage fails afterwards. Cutting 12 bytes from the PNG
    /// removes its closing IEND chunk (4 bytes of length, 4 of type, 4 of checksum).
    /// </summary>
    public static TheoryData<string, byte[], bool> BadImages()
    {
        var png = MediaFixtures.Png(64, 64, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255));
        var jpeg = MediaFixtures.Jpeg(64, 64, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255));
        // Screened: rejected from the header alone, before the decoder can reserve memory for the declared size.
        return new TheoryData<string, byte[], bool>
        {
            { "empty", Array.Empty<byte>(), true },
            { "garbage", Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(), true },
            { "png signature only", png[..8], true },
            { "png cut in half", png[..(png.Length / 2)], false },
            { "png without its last bytes", png[..^12], false },
            { "png with a broken data chunk", Corrupt(png, png.Length / 2, 40), false },
            { "jpeg cut in half", jpeg[..(jpeg.Length / 2)], true },
            { "jpeg without its end marker", jpeg[..^2], true },
            { "jpeg header only", jpeg[..20], true },
            { "bmp", MediaFixtures.Bmp(8, 8), true },
            { "png declaring 100000 x 100000", WithPngSize(png, 100_000, 100_000), true },
            { "png declaring 0 x 10", WithPngSize(png, 0, 10), true },
            { "png declaring 16000 x 16000 over 1 kB of data", WithPngSize(png, 16_000, 16_000), true },
            { "jpeg declaring 65535 x 65535", WithJpegSize(jpeg, 65535, 65535), true },
            { "jpeg declaring 16000 x 16000 over 1 kB of data", WithJpegSize(jpeg, 16_000, 16_000), true },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_return_false_leave_the_texture_alone_and_allocate_little(string name, byte[] data, bool screened)
    {
        Assert.Equal(!screened, ImageConversion.TryReadHeader(data, out _, out _, out _));
        var texture = new Texture(3, 2);
        texture.Fill(Color.FromBytes(1, 2, 3, 4));
        int version = texture.Version;
        // The input was built before this point, so the difference covers the load and not the
        // making of the file.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(ImageConversion.LoadImage(texture, data), name);

        // Managed allocations only: the decoder's own buffers are native, hence the header screen above.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8L * 1024 * 1024);
        // Comparing the version catches a load that rewrote the texture at the same size; (2, 1)
        // is the last pixel of the 3 x 2 fill.
        Assert.Equal((3, 2, version), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), texture.GetPixel(2, 1));
    }

    [Fact]
    public void Mutated_files_never_throw()
    {
        var sources = new[]
        {
            MediaFixtures.Png(24, 24, (x, y) => ((byte)(x * 9), (byte)(y * 9), 7, 255)),
            MediaFixtures.Jpeg(24, 24, (x, y) => ((byte)(x * 9), (byte)(y * 9), 7, 255)),
        };
        // The fixed seed produces the same files on every run, so a failure can be repeated.
        var random = new Random(1234);
        var texture = new Texture(2, 2);
        foreach (var source in sources)
            for (int round = 0; round < 400; round++)
            {
                var data = (byte[])source.Clone();
                for (int k = random.Next(1, 6); k > 0; k--) data[random.Next(data.Length)] = (byte)random.Next(256);
                // About one file in four is also cut, to between 1 byte and one less than its full
                // length, so an empty input can't occur here.
                if (random.Next(4) == 0) data = data[..random.Next(1, data.Length)];
                bool ok = ImageConversion.LoadImage(texture, data);
                // A mutant may still decode, so success is allowed, but then the pixel buffer must
                // match the reported size at 4 bytes a pixel.
                if (ok) Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels.Length);
            }
    }

    [Fact]
    public void Load_arguments_stay_on_the_texture_and_the_mip_count_follows_the_new_size()
    {
        var png = MediaFixtures.Png(64, 32, (_, _) => (9, 9, 9, 255));
        // On 4 x 4 the arguments -1 (full chain) and 3 give the same count. Loading 64 x 32 tells
        // them apart: 64, 32, 16, 8, 4, 2, 1 makes 7 levels against a fixed 3.
        var all = new Texture(4, 4, TextureFormat.ASTC_4x4, -1, linear: true);
        var three = new Texture(4, 4, TextureFormat.RGBA32, 3, linear: false);
        Assert.Equal(3, all.MipCount);   // 4x4: 4, 2, 1
        Assert.Equal(3, three.MipCount);

        Assert.True(ImageConversion.LoadImage(all, png));
        Assert.True(ImageConversion.LoadImage(three, png));

        Assert.Equal((TextureFormat.ASTC_4x4, 7, true), (all.Format, all.MipCount, all.Linear)); // 64 .. 1
        Assert.Equal((TextureFormat.RGBA32, 3, false), (three.Format, three.MipCount, three.Linear));
        // A count of 0 becomes one level, while -5 acts like -1 and gives the full chain.
        Assert.Equal((1, 3), (new Texture(4, 4, TextureFormat.RGBA32, 0, false).MipCount, new Texture(4, 4, TextureFormat.RGBA32, -5, false).MipCount));
    }

    [Theory]
    [InlineData(72, false)]                          // the default format of downloaded textures: compressed
    [InlineData((int)TextureFormat.ETC2_RGBA8, false)]
    [InlineData((int)TextureFormat.BC1, false)]
    [InlineData((int)TextureFormat.RGBA32, true)]
    [InlineData((int)TextureFormat.RGB24, true)]
    [InlineData(9999, false)]
    public void Supported_formats_are_those_the_renderer_uploads_without_decompressing(int code, bool supported)
    {
        // Casting to an enum is not checked, so 9999 arrives as a value without a name and must
        // give false, not an exception.
        Assert.Equal(supported, SystemInfo.SupportsTextureFormat((TextureFormat)code));
    }

    [Fact]
    public void Code_72_is_a_named_format()
    {
        Assert.True(Enum.IsDefined((TextureFormat)72));
    }

    /// <summary>
    /// XOR with a non-zero value is certain to change each byte, which writing a constant would not
    /// be. The range at + count must end within the data.
    /// </summary>
    private static byte[] Corrupt(byte[] data, int at, int count)
    {
        var copy = (byte[])data.Clone();
        for (int i = 0; i < count; i++) copy[at + i] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// A PNG has its width at byte 16 and its height at byte 20, after 8 bytes of signature, 4 of
    /// chunk length and 4 of chunk type.
    /// </summary>
    private static byte[] WithPngSize(byte[] png, uint width, uint height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
        return copy; // the header's checksum is now wrong too, as a crafted file's may be right
    }

    /// <summary>
    /// Scans for FF C0, the baseline frame marker. Two bytes of length and one of precision follow
    /// it, so height is at i + 5 and width at i + 7, the reverse of PNG's order. The loop bound
    /// keeps both writes inside the array, and a missing marker throws so that no case runs with
    /// its size unpatched.
    /// </summary>
    private static byte[] WithJpegSize(byte[] jpeg, ushort width, ushort height)
    {
        var copy = (byte[])jpeg.Clone();
        for (int i = 2; i + 9 < copy.Length; i++)
            if (copy[i] == 0xFF && copy[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 5), height);
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 7), width);
                return copy;
            }
        throw new InvalidOperationException("No baseline frame header in the fixture.");
    }
}
