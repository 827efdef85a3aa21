using BenchmarkDotNet.Attributes;
using PublisherBackend.Content;
using StbImageWriteSharp;
using Veyra;

namespace Benchmarks;

/// <summary>
/// The decoding cost per frame of a 640x360 looping creative, as the video player pays it: the next frame's PNG
/// sample taken from the parsed MP4 and decoded into the target texture. "Flat" frames are a creative's card and
/// lettering (what the backend serves); "Noisy" frames compress like film, the worst case for the decoder.
/// At 30 video frames a second and 60 game frames, a game frame pays half of this on average.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- --filter '*VideoDecodeBenchmarks*'</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class VideoDecodeBenchmarks
{
    private const int Width = 640, Height = 360, Frames = 30;

    [Params("Flat", "Noisy")]
    public string Content { get; set; } = "Flat";

    private PngVideo _video = null!;
    private readonly Texture _texture = new(Width, Height, "Creative");
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(11);
        var writer = new ImageWriter();
        var frames = new List<byte[]>();
        for (int f = 0; f < Frames; f++)
        {
            var rgba = new byte[Width * Height * 4];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width + x) * 4;
                    // A card with a moving bar of "lettering"; the noisy kind adds grain on top.
                    bool letter = y > 150 && y < 190 && ((x + f * 8) / 12) % 3 == 0;
                    int grain = Content == "Noisy" ? random.Next(-40, 41) : 0;
                    rgba[i] = (byte)Math.Clamp((letter ? 250 : 196) + grain, 0, 255);
                    rgba[i + 1] = (byte)Math.Clamp((letter ? 250 : 67) + grain, 0, 255);
                    rgba[i + 2] = (byte)Math.Clamp((letter ? 250 : 52) + grain, 0, 255);
                    rgba[i + 3] = 255;
                }
            using var png = new MemoryStream();
            writer.WritePng(rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, png);
            frames.Add(png.ToArray());
        }
        var file = Mp4Writer.Write(Width, Height, 30, frames);
        _video = PngVideo.Parse(file, out var error) ?? throw new InvalidOperationException(error);
        Console.WriteLine($"// {Content}: {file.Length / 1024} KiB for {Frames} frames");
    }

    /// <summary>One new video frame: its sample copied out of the file and decoded into the texture.</summary>
    [Benchmark]
    public bool Next_frame()
    {
        var index = _next;
        _next = (_next + 1) % _video.FrameCount;
        return ImageConversion.LoadImage(_texture, _video.Frame(index).ToArray());
    }
}
