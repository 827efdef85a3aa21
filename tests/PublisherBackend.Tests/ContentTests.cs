/*
 * Checks what the backend serves by path: host pages, files from the files folder and generated
 * creatives, plus the path resolver and PNG encoder beneath them. The HTTP tests compare status,
 * exact content type and bytes, while the resolver, encoder and CRC tests call the code directly.
 * Tests with dropped-in files or links change the folder on disk first and request afterwards. The
 * binary tests walk PNG chunks and MP4 boxes by hand, sharing PngSignature, and BitwiseCrc32 is
 * itself checked against a known value.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text;
using PublisherBackend.Content;
using PublisherBackend.Hosting;

namespace PublisherBackend.Tests;

public sealed class ContentTests : BackendTest
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [Theory]
    [InlineData("/hosts/fullscreen.html")]
    [InlineData("/hosts/banner.html")]
    public async Task Host_pages_are_plain_text_html_referring_to_the_creative_key(string path)
    {
        var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Exactly "text/html": the client picks the cached file's extension by exact match.
        Assert.Equal("text/html", response.Content.Headers.ContentType!.ToString());
        // The key must arrive unreplaced in the page the server sends.
        Assert.Contains("$asset_path_0$", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/files/images/sample.png", "image/png")]
    [InlineData("/files/videos/sample.mp4", "video/mp4")]
    [InlineData("/files/pages/sample.html", "text/html")]
    [InlineData("/files/bundles/sample.bundle", "application/octet-stream")]
    public async Task Sample_files_are_served_with_their_content_types(string path, string contentType)
    {
        var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType!.ToString());
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Cutting off the route prefix turns "/files/images/sample.png" into "images/sample.png",
        // the file's place on disk, so the body can be compared byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Backend.Server.FilesDirectory, path["/files/".Length..])), bytes);
    }

    [Fact]
    public async Task Files_a_user_drops_in_are_served_and_the_sample_bundle_is_a_readable_archive()
    {
        // The file is added while the server is running, and its upper-case extension must still
        // lead to image/jpeg.
        File.WriteAllBytes(Path.Combine(Backend.Server.FilesDirectory, "photo.JPG"), [0xFF, 0xD8, 0xFF, 0xD9]);
        var jpeg = await Client.GetAsync("/files/photo.JPG");
        Assert.Equal("image/jpeg", jpeg.Content.Headers.ContentType!.ToString());

        var bundle = await Client.GetByteArrayAsync("/files/bundles/sample.bundle");
        using var zip = new ZipArchive(new MemoryStream(bundle));
        // ZipArchive throws if the bytes are not a zip archive; the entry order is checked as well
        // as the names.
        Assert.Equal(["manifest.json", "sample.png"], zip.Entries.Select(e => e.FullName));
    }

    /// <summary>
    /// The slash in rows such as "..%2Fcampaign.json" is encoded so that the client does not fold
    /// the ".." away before sending, and the server has to deal with it. Missing files and unknown
    /// creative or page names must get the same 404.
    /// </summary>
    [Theory]
    [InlineData("/files/..%2Fcampaign.json")]
    [InlineData("/files/%2E%2E/%2E%2E/etc/passwd")]
    [InlineData("/files/images/..%2F..%2Fremote-config.json")]
    [InlineData("/files/missing.png")]
    [InlineData("/creatives/com.unknown/banner.png")]
    [InlineData("/creatives/com.tessaro.blockrunner/secret.png")]
    [InlineData("/hosts/other.html")]
    public async Task Addresses_outside_the_served_content_are_not_found(string path)
    {
        var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // "promotedApps" is a key in the campaign file, so finding it would mean that the file's
        // content had leaked into the answer.
        Assert.DoesNotContain("promotedApps", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Joined to the root, "a/../../x" ends up beside the root folder, and a rooted path such as
    /// "/etc/passwd" makes Path.Combine drop the root altogether. The empty path names the root
    /// itself, which is not a file to serve. Each must give null.
    /// </summary>
    [Theory]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void Paths_that_leave_the_files_folder_resolve_to_nothing(string relative)
    {
        var root = Path.Combine(Path.GetTempPath(), "files-root");
        Assert.Null(ContentRoutes.ResolveInside(root, relative));
    }

    /// <summary>
    /// Links in the served folder, made before each request: the name under files/ and where it
    /// points (relative to its own folder, or absolute with {data} for the data directory and
    /// {outside} for a folder outside it).
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Links => new()
    {
        { "leak.json", "../campaign.json", "/files/leak.json", HttpStatusCode.NotFound },
        { "abs.json", "{data}/campaign.json", "/files/abs.json", HttpStatusCode.NotFound },
        { "passwd", "/etc/passwd", "/files/passwd", HttpStatusCode.NotFound },
        { "out", "{outside}", "/files/out/secret.txt", HttpStatusCode.NotFound },
        { "images/up", "../..", "/files/images/up/campaign.json", HttpStatusCode.NotFound },
        { "images/hop", "../images/../..", "/files/images/hop/remote-config.json", HttpStatusCode.NotFound },
        { "loop", "loop", "/files/loop", HttpStatusCode.NotFound },
        { "same.png", "images/sample.png", "/files/same.png", HttpStatusCode.OK },
        { "pictures", "{data}/files/images", "/files/pictures/sample.png", HttpStatusCode.OK },
        { "images/back", "../videos", "/files/images/back/sample.mp4", HttpStatusCode.OK },
    };

    /// <summary>
    /// A link is judged by where it finally ends. From files/images, "../images/../.." goes to
    /// files/images, then files, then the data directory, so it is refused although it passes
    /// through the served folder. "../videos" from the same place stays inside and is served. A
    /// link to itself ends nowhere and must give 404, not an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public async Task Links_are_followed_only_while_they_stay_in_the_files_folder(string link, string target, string path, HttpStatusCode expected)
    {
        var outside = Directory.CreateTempSubdirectory("pb-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            // The target text is stored as given, so a relative one is resolved from the link's
            // own folder. The file method is used for folder targets too, which suits systems
            // where a link has no separate kind for folders.
            File.CreateSymbolicLink(Path.Combine(Backend.Server.FilesDirectory, link),
                target.Replace("{data}", Backend.DataDirectory).Replace("{outside}", outside));

            var response = await Client.GetAsync(path);

            Assert.Equal(expected, response.StatusCode);
            var body = await response.Content.ReadAsStringAsync();
            // Each word marks one forbidden source: the campaign file, the outside folder's file
            // and the system's password file. Rows expecting 200 are checked too.
            Assert.DoesNotContain("promotedApps", body);
            Assert.DoesNotContain("secret", body);
            Assert.DoesNotContain("root:", body);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_files_folder_reached_through_a_link_still_serves_what_is_in_it()
    {
        var real = Directory.CreateTempSubdirectory("pb-real-").FullName;
        var link = real + "-link";
        try
        {
            File.WriteAllText(Path.Combine(real, "a.txt"), "a");
            Directory.CreateSymbolicLink(link, real);

            // The result lies under the real folder, not under the link. The root has to be
            // resolved like the file; otherwise a.txt would seem to be outside it.
            Assert.Equal(Path.Combine(real, "a.txt"), ContentRoutes.ResolveInside(link, "a.txt"));
        }
        finally
        {
            // Deleting the link removes the link alone; the folder behind it is deleted next.
            File.Delete(link);
            Directory.Delete(real, recursive: true);
        }
    }

    [Fact]
    public void Png_encoder_writes_valid_chunks_whose_pixels_read_back()
    {
        // Red depends on x, green on y, and blue is constant, so swapped axes or channels show up
        // in the bytes. The largest values, 160 and 200, fit in a byte.
        var png = PngEncoder.Encode(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 200), 7));

        Assert.Equal(PngSignature, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        // After the 8-byte signature, a chunk is a 4-byte length, a 4-byte type, the data and a
        // 4-byte CRC, hence the step of 12 + length. IHDR has 13 data bytes, so the second chunk
        // starts at 8 + 25 = 33.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field.
            Assert.Equal(BitwiseCrc32(typeAndData), crc);
            chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        // IHDR starts with the width and then the height, both big-endian.
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data.AsSpan(4)));

        using var inflated = new MemoryStream();
        new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress).CopyTo(inflated);
        // Each row is a filter byte of 0 followed by three RGB pixels, so 2 rows of 1 + 9 bytes
        // make 20. The second row starts at the eleventh byte, and its green is 200.
        Assert.Equal(new byte[] { 0, 0, 0, 7, 80, 0, 7, 160, 0, 7, 0, 0, 200, 7, 80, 200, 7, 160, 200, 7 }, inflated.ToArray());
    }

    /// <summary>CRC-32 computed bit by bit, independent of the encoder's table.</summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones when it is set and zero when it is
            // not, so the polynomial is applied just for set bits without a branch.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    /// <summary>
    /// Guards the helper itself, since the encoder test relies on it to judge the chunk CRCs.
    /// </summary>
    [Fact]
    public void Bitwise_crc_matches_the_standard_check_value() =>
        Assert.Equal(0xCBF43926u, BitwiseCrc32("123456789"u8));

    [Fact]
    public async Task Generated_video_is_an_mp4_whose_samples_are_png_frames()
    {
        var video = await Client.GetByteArrayAsync("/creatives/com.tessaro.blockrunner/square.mp4");

        var top = Mp4Box.ReadAll(video, 0, video.Length);
        Assert.Equal(["ftyp", "moov", "mdat"], top.Select(b => b.Type));
        var stbl = top[1].Find("trak", "mdia", "minf", "stbl");
        // The payload begins with 4 bytes of version and flags and 4 reserved bytes, so the
        // handler type is at 8. In stsd, the version, entry count and entry size come first, which
        // puts the sample format at 12.
        Assert.Equal("vide", Encoding.ASCII.GetString(top[1].Find("trak", "mdia", "hdlr").Payload.Slice(8, 4)));
        Assert.Equal("png ", Encoding.ASCII.GetString(stbl.Find("stsd").Payload.Slice(12, 4)));

        var stsz = stbl.Find("stsz");
        // In stsz the sample count is at 8 and the 4-byte sizes follow from 12.
        var count = (int)stsz.U32(8);
        var sizes = Enumerable.Range(0, count).Select(i => (int)stsz.U32(12 + 4 * i)).ToArray();
        var offset = (int)stbl.Find("stco").U32(8);
        // The chunk offset counts from the start of the video and must point just past the 8-byte
        // mdat header. With the next check, the samples fill mdat without a gap or leftover.
        Assert.Equal(top[2].Offset + 8, offset);
        Assert.Equal(top[2].Size - 8, sizes.Sum());
        // Samples lie back to back, so adding each size leads to the next frame, which must open
        // with a PNG signature.
        foreach (var size in sizes)
        {
            Assert.Equal(PngSignature, video[offset..(offset + 8)]);
            offset += size;
        }
        // The first timing entry must cover every sample.
        Assert.Equal(count, (int)stbl.Find("stts").U32(8));
    }
}
