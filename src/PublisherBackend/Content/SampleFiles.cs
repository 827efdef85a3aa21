using System.IO.Compression;
using System.Text;

namespace PublisherBackend.Content;

/// <summary>
/// Example files for the static file area, written on first start so asset downloads
/// (images, videos, pages, bundles) have something to fetch.
/// </summary>
internal static class SampleFiles
{
    public static void WriteMissing(string filesDirectory, CreativeFactory creatives)
    {
        var color = new Rgb(60, 130, 200);
        // Generated only for a file that is missing; the factory caches it for the second use.
        byte[] Icon() => creatives.Create("SAMPLE", color, CreativeFactory.Files.Icon)!;
        WriteIfMissing(filesDirectory, "images/sample.png", Icon);
        WriteIfMissing(filesDirectory, "videos/sample.mp4", () => creatives.Create("SAMPLE", color, CreativeFactory.Files.Square)!);
        WriteIfMissing(filesDirectory, "pages/sample.html", () => Encoding.UTF8.GetBytes(
            "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>Sample</title></head><body><p>Sample page.</p></body></html>\n"));
        WriteIfMissing(filesDirectory, "bundles/sample.bundle", () => Bundle(Icon()));
    }

    /// <summary>A zip archive with a manifest and one texture: a stand-in asset bundle.</summary>
    private static byte[] Bundle(byte[] texture)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var manifest = new StreamWriter(zip.CreateEntry("manifest.json").Open(), new UTF8Encoding(false)))
                manifest.Write("{\"name\":\"sample\",\"assets\":[\"sample.png\"]}");
            using var entry = zip.CreateEntry("sample.png", CompressionLevel.NoCompression).Open();
            entry.Write(texture);
        }
        return stream.ToArray();
    }

    private static void WriteIfMissing(string root, string relative, Func<byte[]> content)
    {
        var path = Path.Combine(root, relative);
        if (File.Exists(path)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content());
    }
}
