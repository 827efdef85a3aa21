using System.Collections.Concurrent;

namespace PublisherBackend.Content;

/// <summary>
/// Generates the creatives of a promoted app: banner images and short videos showing the
/// app's name on its colour. Results are cached per app, name and colour.
/// </summary>
public sealed class CreativeFactory
{
    /// <summary>File names of the generated creatives, as they appear in creative addresses.</summary>
    public static class Files
    {
        public const string Banner = "banner.png";
        public const string BannerLarge = "banner-ipad.png";
        public const string Icon = "icon.png";
        public const string Square = "square.mp4";
        public const string Interstitial = "interstitial.mp4";
        public const string Rewarded = "rewarded.mp4";

        public static IReadOnlyList<string> All { get; } = [Banner, BannerLarge, Icon, Square, Interstitial, Rewarded];
    }

    private readonly ConcurrentDictionary<(string Name, string File, Rgb Color), byte[]> cache = new();

    /// <summary>The bytes of <paramref name="file"/> for the app, or null for an unknown file name.</summary>
    public byte[]? Create(string appName, Rgb color, string file)
    {
        if (!Files.All.Contains(file)) return null;
        return cache.GetOrAdd((appName, file, color), key => Generate(key.Name, key.Color, key.File));
    }

    private static byte[] Generate(string name, Rgb color, string file) => file switch
    {
        Files.Banner => Banner(name, color, 320, 50),
        Files.BannerLarge => Banner(name, color, 728, 90),
        Files.Icon => Icon(name, color),
        Files.Square => Video(name, color, 160, 160, "PLAY NOW"),
        Files.Interstitial => Video(name, color, 180, 320, "INSTALL"),
        Files.Rewarded => Video(name, color, 180, 320, "REWARD"),
        _ => throw new ArgumentOutOfRangeException(nameof(file)),
    };

    private static byte[] Banner(string name, Rgb color, int width, int height)
    {
        var canvas = new Canvas(width, height, color);
        canvas.FillRect(0, height - 4, width, 4, color.Darker(0.6));
        canvas.DrawTextCentred(name, width / 2, height / 2 - 2, height / 12, Rgb.White);
        return canvas.ToPng();
    }

    private static byte[] Icon(string name, Rgb color)
    {
        var canvas = new Canvas(128, 128, color);
        canvas.DrawTextCentred(name.Length > 0 ? name[..1] : "?", 64, 64, 10, Rgb.White);
        return canvas.ToPng();
    }

    /// <summary>Two seconds at 5 frames a second: the name, a tag line and a progress bar.</summary>
    private static byte[] Video(string name, Rgb color, int width, int height, string tag)
    {
        const int fps = 5, frameCount = 10;
        var frames = new List<byte[]>(frameCount);
        for (var f = 0; f < frameCount; f++)
        {
            var canvas = new Canvas(width, height, f % 2 == 0 ? color : color.Darker(0.9));
            canvas.DrawTextCentred(name, width / 2, height / 3, 3, Rgb.White);
            canvas.DrawTextCentred(tag, width / 2, height * 2 / 3, 2, Rgb.White);
            canvas.FillRect(0, height - 6, width * (f + 1) / frameCount, 6, color.Darker(0.5));
            frames.Add(canvas.ToPng());
        }
        return Mp4Writer.Write(width, height, fps, frames);
    }
}
