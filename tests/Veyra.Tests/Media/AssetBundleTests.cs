/*
 * Checks the loading of asset bundles, which are zip archives with a manifest that names the
 * bundle and may list its assets. Zip and Sample build archives in memory, Write stores them under
 * the fixture's data root, and RunUntilDone steps the host until a request ends, since a load
 * needs both frames and worker time. The tests judge the result by the request's bundle or error
 * and by the engine-wide list of loaded bundles, in which a name can appear once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Veyra;

namespace Veyra.Tests.Media;

public class AssetBundleTests : EngineFixture
{
    private static readonly byte[] Icon = new PublisherBackend.Content.CreativeFactory()
        .Create("SAMPLE", new PublisherBackend.Content.Rgb(60, 130, 200), "icon.png")!;

    /// <summary>A bundle laid out as the local backend serves it: manifest first, then the named entries.</summary>
    private static byte[] Zip(string? manifest, params (string Name, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because it writes its central
        // directory only then.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A null manifest leaves the entry out altogether, which differs from an entry with
            // bad content.
            if (manifest is not null)
                using (var m = zip.CreateEntry("manifest.json").Open()) m.Write(Encoding.UTF8.GetBytes(manifest));
            // An archive in create mode allows one open entry at a time, so each is closed before
            // the next is created.
            foreach (var (name, data) in entries)
                using (var e = zip.CreateEntry(name, CompressionLevel.Optimal).Open()) e.Write(data);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The name goes into the manifest and has no tie to the file name, so two files written from
    /// the same sample claim the same bundle name.
    /// </summary>
    private static byte[] Sample(string name = "sample") => Zip(
        $"{{\"name\":\"{name}\",\"assets\":[\"sample.png\",\"texts/readme.txt\"]}}",
        ("sample.png", Icon), ("texts/readme.txt", Encoding.UTF8.GetBytes("hello bundle")));

    private string Write(string file, byte[] bytes)
    {
        var path = Path.Combine(Root, file);
        // The data root may not exist yet, and the file may name subfolders of its own.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs frames until the request is done; the read runs on a worker, so real time passes too.</summary>
    private List<float> RunUntilDone(AssetBundleCreateRequest request)
    {
        // Holds one value per frame, including the frame that finishes the load; it stays empty if
        // the request was already done on entry.
        var seen = new List<float>();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Host.Step();
            seen.Add(request.Progress);
            if (!request.IsDone) Thread.Sleep(1);
        }
        Assert.True(request.IsDone, "the load did not end");
        return seen;
    }

    [Fact]
    public void A_bundle_loads_over_frames_and_its_textures_and_texts_are_found_by_name()
    {
        var request = AssetBundle.LoadFromFileAsync(Write("sample.bundle", Sample()));
        int completed = 0;
        request.Completed += _ => completed++;
        Assert.False(request.IsDone); // nothing happens before a frame

        var progress = RunUntilDone(request);

        // Comparing the list with its sorted self shows that progress never goes back, while equal
        // neighbours are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1, completed);
        var bundle = request.AssetBundle!;
        Assert.Equal("sample", bundle.Name);
        Assert.Same(bundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        Assert.Equal(new[] { "sample.png", "texts/readme.txt" }, bundle.GetAllAssetNames());

        var texture = bundle.LoadAsset<Texture>("sample.png")!;
        // The expected pixels come from decoding the same PNG directly; the 1 by 1 size is only a
        // start that decoding replaces.
        var expected = new Texture(1, 1);
        Assert.True(ImageConversion.LoadImage(expected, Icon));
        Assert.Equal(expected.Pixels.ToArray(), texture.Pixels.ToArray());
        Assert.Equal("sample", texture.Name);
        Assert.Same(texture, bundle.LoadAsset("SAMPLE"));           // short name, any case, same object
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("texts/readme.txt")!.Text);
        // The short name drops both the folder and the extension.
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Null(bundle.LoadAsset("missing.png"));
        Assert.Null(bundle.LoadAsset<TextAsset>("sample.png"));     // wrong kind
    }

    [Fact]
    public void A_second_load_of_a_loaded_name_ends_with_no_bundle_until_the_first_is_unloaded()
    {
        var first = AssetBundle.LoadFromFileAsync(Write("a.bundle", Sample()));
        RunUntilDone(first);
        var texture = first.AssetBundle!.LoadAsset<Texture>("sample")!;

        // Another file, same bundle name.
        var second = AssetBundle.LoadFromFileAsync(Write("b.bundle", Sample()));
        RunUntilDone(second);
        // The clash is settled by the name in the manifest: the later load ends with an error, and
        // the bundle already registered stays.
        Assert.Null(second.AssetBundle);
        Assert.Contains("already loaded", second.Error);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        // Unload(false) frees the name and closes the bundle to further lookups but leaves the
        // objects already handed out alone.
        first.AssetBundle.Unload(false);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(texture.IsUnloaded);
        Assert.True(texture.Width > 4);                 // objects already loaded stay usable
        Assert.Null(first.AssetBundle.LoadAsset("sample"));

        // This is the very file that was refused before, so only the name being taken had stood in
        // its way.
        var third = AssetBundle.LoadFromFileAsync(Write("b.bundle", Sample()));
        RunUntilDone(third);
        Assert.NotNull(third.AssetBundle);
        var again = third.AssetBundle!.LoadAsset<Texture>("sample")!;
        third.AssetBundle.Unload(true);
        Assert.True(again.IsUnloaded);
        // Unload(true) also unloads the objects taken from the bundle; an unloaded texture can
        // still be asked its size and answers 1 by 1.
        Assert.Equal((1, 1), (again.Width, again.Height));
        Assert.False(texture.IsUnloaded);               // the first bundle's object is not touched
    }

    [Fact]
    public void An_aborted_load_ends_at_once_and_registers_nothing_later()
    {
        // Large enough that the worker is still reading when the abort comes, most of the time.
        var big = Enumerable.Range(0, 40).Select(i => ($"blob{i}.bin", RandomBytes(i, 1 << 20))).ToArray();
        // Random bytes hardly compress, so 40 entries of 1 << 20 bytes keep the file near 40 MiB.
        var path = Write("big.bundle", Zip("{\"name\":\"big\"}", big));
        var request = AssetBundle.LoadFromFileAsync(path);
        int completed = 0;
        request.Completed += _ => completed++;

        request.Abort();

        Assert.True(request.IsDone);
        Assert.Null(request.AssetBundle);
        // Completed is raised inside Abort, before any frame runs, and the check further down
        // makes sure that it is not raised again.
        Assert.Equal(1, completed);
        // The pause gives the worker time to finish, and the frames after it give a late result
        // the chance to be delivered; neither may register the bundle or raise the event again.
        Thread.Sleep(200);
        Host.RunFrames(5);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(1, completed);

        // The name is free: a new load of the same file succeeds.
        var retry = AssetBundle.LoadFromFileAsync(path);
        RunUntilDone(retry);
        Assert.Equal("big", retry.AssetBundle!.Name);
        // This manifest has no asset list, so the names come from the entries themselves, and the
        // manifest is not counted among them.
        Assert.Equal(40, retry.AssetBundle.GetAllAssetNames().Length);
    }

    /// <summary>
    /// Each row pairs a label with bytes that must be refused. The truncated row keeps only the
    /// first 200 bytes and so loses the end of the archive, where its directory sits.
    /// </summary>
    public static TheoryData<string, byte[]> BadBundles()
    {
        // Zeros deflate to a tiny fraction of their 65 MiB, so it is the unpacked size that goes
        // over the cap, not the file on disk.
        var bomb = Zip("{\"name\":\"bomb\"}", ("zeros.bin", new byte[65 * 1024 * 1024]));
        return new TheoryData<string, byte[]>
        {
            { "not a zip", Encoding.ASCII.GetBytes("this is not an archive at all") },
            { "truncated zip", Sample()[..200] },
            { "no manifest", Zip(null, ("sample.png", Icon)) },
            { "manifest not json", Zip("{name:", ("sample.png", Icon)) },
            { "manifest lists a missing asset", Zip("{\"name\":\"x\",\"assets\":[\"gone.png\"]}", ("sample.png", Icon)) },
            { "manifest name not text", Zip("{\"name\":5}", ("sample.png", Icon)) },
            { "entry over the size cap", bomb },
            { "too many entries", Zip("{\"name\":\"many\"}", Enumerable.Range(0, 4100).Select(i => ($"e{i}", new byte[1])).ToArray()) },
        };
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Malformed_or_oversized_bundles_end_with_no_bundle_and_a_reason(string name, byte[] bytes)
    {
        var request = AssetBundle.LoadFromFileAsync(Write("bad.bundle", bytes));
        RunUntilDone(request);
        Assert.Null(request.AssetBundle);
        // The label serves as the failure message, since a byte array would not tell which case
        // broke.
        Assert.False(string.IsNullOrEmpty(request.Error), name);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_entry_that_holds_more_than_it_declares_yields_no_more_than_declared()
    {
        // The same 65 MiB of zeros is refused when declared honestly. Declared as 100 bytes it
        // loads, but reading stops at the declared size, so the false figure cannot bring in more
        // data.
        var lying = DeclareSmall(Zip("{\"name\":\"liar\"}", ("zeros.bin", new byte[65 * 1024 * 1024])), "zeros.bin", 100);
        var request = AssetBundle.LoadFromFileAsync(Write("liar.bundle", lying));
        RunUntilDone(request);
        Assert.Equal(100, request.AssetBundle!.LoadAsset<TextAsset>("zeros.bin")!.Bytes.Length);
    }

    [Fact]
    public void A_missing_file_ends_with_no_bundle()
    {
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(Root, "nowhere.bundle"));
        RunUntilDone(request);
        Assert.Null(request.AssetBundle);
        // A missing file shows up as an ended request with an error, not as an exception from the
        // call that starts the load.
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Entry_names_that_climb_out_of_a_folder_are_only_names()
    {
        var dir = Path.Combine(Root, "deep", "inside");
        var request = AssetBundle.LoadFromFileAsync(Write("deep/inside/slip.bundle",
            Zip("{\"name\":\"slip\",\"assets\":[\"../../escaped.txt\"]}", ("../../escaped.txt", Encoding.UTF8.GetBytes("x")))));
        RunUntilDone(request);
        Assert.Equal("x", request.AssetBundle!.LoadAsset<TextAsset>("../../escaped.txt")!.Text);
        // Two steps up from deep/inside lead to the data root, so a loader that unpacked entries
        // by name would leave escaped.txt there.
        Assert.False(File.Exists(Path.Combine(dir, "../../escaped.txt")));
        // The bundle is still alone in its folder, so loading unpacked nothing beside it either.
        Assert.Equal(new[] { "slip.bundle" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_reset_engine_forgets_its_bundles()
    {
        var request = AssetBundle.LoadFromFileAsync(Write("sample.bundle", Sample()));
        RunUntilDone(request);
        // Loaded bundles are held by the engine, not the host. If a reset kept them, a later test
        // loading the same name would be told it is already loaded.
        Engine.Reset();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    private static byte[] RandomBytes(int seed, int length)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes on each run.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Rewrites the uncompressed size the archive declares for one entry, as a crafted file would.</summary>
    private static byte[] DeclareSmall(byte[] zip, string entry, uint size)
    {
        // Works on a copy, so the caller's archive keeps its true sizes.
        var copy = (byte[])zip.Clone();
        var name = Encoding.ASCII.GetBytes(entry);
        // Scans byte by byte for the two zip records that state an entry's size: the local file
        // header, with the size at offset 22 and the name at 30, and the central directory header,
        // with the size at 24 and the name at 46. Both are changed so that they agree with each
        // other, while the compressed data stays as it was. The bound of 46, the longer of the two
        // fixed parts, keeps the size fields inside the array, and the name check leaves other
        // entries untouched.
        for (int i = 0; i + 46 < copy.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
            if (sig == 0x04034b50 && copy.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 22), size);
            else if (sig == 0x02014b50 && copy.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), size);
        }
        return copy;
    }
}
