using BenchmarkDotNet.Attributes;
using Raylib_cs;
using StbImageWriteSharp;
using Veyra;

namespace Benchmarks;

/// <summary>
/// Decoding a 512x512 PNG and JPEG into a texture with the engine's managed decoder, against the
/// window library's native loader on the same bytes (it needs its native library but no window).
/// The image is a smooth gradient with noise, so both files compress as photographs do.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*ImageDecodeBenchmarks*'</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ImageDecodeBenchmarks
{
    private const int Size = 512;
    private byte[] _png = Array.Empty<byte>();
    private byte[] _jpeg = Array.Empty<byte>();
    private readonly Texture _texture = new(4, 4, TextureFormat.ASTC_4x4, -1, false);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                rgba[i] = (byte)Math.Clamp(x / 2 + random.Next(-12, 13), 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(y / 2 + random.Next(-12, 13), 0, 255);
                rgba[i + 2] = (byte)Math.Clamp((x + y) / 4 + random.Next(-12, 13), 0, 255);
                rgba[i + 3] = 255;
            }
        var writer = new ImageWriter();
        using (var png = new MemoryStream()) { writer.WritePng(rgba, Size, Size, ColorComponents.RedGreenBlueAlpha, png); _png = png.ToArray(); }
        using (var jpeg = new MemoryStream()) { writer.WriteJpg(rgba, Size, Size, ColorComponents.RedGreenBlueAlpha, jpeg, 90); _jpeg = jpeg.ToArray(); }
        Console.WriteLine($"// PNG {_png.Length} bytes, JPEG {_jpeg.Length} bytes");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    [Benchmark]
    public bool Png_managed() => ImageConversion.LoadImage(_texture, _png);

    [Benchmark]
    public bool Jpeg_managed() => ImageConversion.LoadImage(_texture, _jpeg);

    [Benchmark]
    public int Png_window_library() => NativeLoad(".png", _png);

    [Benchmark]
    public int Jpeg_window_library() => NativeLoad(".jpg", _jpeg);

    private static int NativeLoad(string extension, byte[] data)
    {
        var image = Raylib.LoadImageFromMemory(extension, data);
        int width = image.Width;
        Raylib.UnloadImage(image);
        return width;
    }
}
