/*
 * Pins down how the asset cache names, stores, finds and removes files. Tests put files straight
 * under the persistent data path with Write and then call the static Cache and AssetsUtility
 * methods with paths relative to that root; no host or service is started. A cached item is a data
 * file plus a ".meta" record named after the path without extension, and the record holds the
 * version and the extension needed to find the data file. An item counts as cached only when both
 * exist and the record can be read.
 */
using Lumora.Assets;
using Lumora.Assets.Config;
using Veyra;

namespace Framework.Tests.Assets;

/// <summary>The cache's files, metadata, version checks and names, on a bare data root.</summary>
public class CacheTests : FrameworkTestBase
{
    private static string Full(string relative) =>
        Path.Combine(Lumora.Veyra.Application.PersistentDataPath, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a test can lay out any
    /// state directly.
    /// </summary>
    private static void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Full(relative))!);
        File.WriteAllText(Full(relative), text);
    }

    /// <summary>
    /// Builds the exact text the cache writes, which lets it serve both as input and as expected
    /// output. A null type becomes a bare null, and nothing is escaped, so the arguments must not
    /// contain quotes or backslashes.
    /// </summary>
    private static string Meta(uint version, string? mime, string extension) =>
        "{\"fileVersion\":" + version + ",\"mimeType\":" + (mime is null ? "null" : "\"" + mime + "\"") + ",\"fileExtension\":\"" + extension + "\"}";

    [Fact]
    public void The_address_hash_and_temporary_path_of_abc()
    {
        // The hash is part of the file name on disk, so a changed algorithm would no longer find
        // files stored under the old names.
        Assert.Equal(1099313834, AssetsUtility.GetUrlHash("abc"));
        Assert.Equal(Path.Combine("Temp", "abc_1099313834"), AssetsUtility.GetTemporaryCachePathForUrl("abc", out var metadata));
        Assert.Null(metadata);
    }

    /// <summary>
    /// Query, fragment and extension are cut and the last segment is kept, with backslashes also
    /// separating segments. Decoding comes after the split: "..%2F..%2Fescape.html" stays one
    /// segment and its slashes turn into underscores, giving ".._.._escape". A segment that decodes
    /// to ".." or is missing becomes "resource".
    /// </summary>
    [Theory]
    [InlineData("http://ads.example/creatives/banner.png?x=1#top", "banner")]
    [InlineData("http://ads.example/a/../../../etc/passwd", "passwd")]
    [InlineData("http://ads.example/dir/..%2F..%2Fescape.html", ".._.._escape")]
    [InlineData("http://ads.example/x/%2e%2e", "resource")]
    [InlineData("http://ads.example/", "resource")]
    [InlineData("http://ads.example/sp ace&semi;colon.mp4", "sp_ace_semi_colon")]
    [InlineData("C:\\windows\\evil.gif", "evil")]
    [InlineData("plain", "plain")]
    public void Cache_names_keep_only_a_safe_last_segment(string url, string name)
    {
        Assert.Equal(name, AssetsUtility.GetSafeFileName(url));
        var path = AssetsUtility.GetTemporaryCacheBasePathForUrl(url);
        // The cast to long comes before Math.Abs because the absolute value of int.MinValue does
        // not fit an int and would throw.
        Assert.Equal(Path.Combine("Temp", name + "_" + Math.Abs((long)AssetsUtility.GetUrlHash(url))), path);
        // The path is resolved first, so any ".." left in it would show. The trailing separator
        // stops a sibling folder whose name merely begins with "Temp" from passing.
        Assert.StartsWith(Full("Temp") + Path.DirectorySeparatorChar, Path.GetFullPath(Full(path)), StringComparison.Ordinal);
    }

    [Fact]
    public void Long_names_are_capped_and_the_hash_keeps_them_apart()
    {
        // The two addresses differ only after 300 equal letters, beyond the cap, so their
        // shortened names are equal and only the hash of the whole address separates them.
        var a = "http://ads.example/" + new string('a', 300) + "1.png";
        var b = "http://ads.example/" + new string('a', 300) + "2.png";

        Assert.Equal(AssetsUtility.MaxFileNameLength, AssetsUtility.GetSafeFileName(a).Length);
        Assert.Equal(AssetsUtility.GetSafeFileName(a), AssetsUtility.GetSafeFileName(b));
        Assert.NotEqual(AssetsUtility.GetTemporaryCacheBasePathForUrl(a), AssetsUtility.GetTemporaryCacheBasePathForUrl(b));
    }

    /// <summary>
    /// Climbing, rooted and drive-letter identifiers are covered. The last two rows pair a valid
    /// resource with a bad variant, so the variant must be checked on its own.
    /// </summary>
    [Theory]
    [InlineData("..", "")]
    [InlineData("a/../../b", "")]
    [InlineData("/etc", "")]
    [InlineData("\\share", "")]
    [InlineData("C:\\x", "")]
    [InlineData("ok", "..")]
    [InlineData("ok", "v/../../x")]
    public void Identifiers_that_would_leave_the_cache_folder_are_refused(string resource, string variant)
    {
        var r = new AssetsResource { identifier = resource };
        var v = new AssetsResourceVariant { identifier = variant };

        Assert.Throws<ArgumentException>(() => AssetsUtility.GetVariantCachePath(r, v));
    }

    [Fact]
    public void Variant_and_legacy_paths_and_remote_addresses()
    {
        var resource = new AssetsResource { identifier = "skins" };
        // The default variant adds no segment, so its file carries the resource's name; a named
        // variant lies in a folder of that name.
        Assert.Equal(Path.Combine("AssetBundles", "skins"), AssetsUtility.GetVariantCachePath(resource, resource.defaultVariant));
        Assert.Equal(Path.Combine("AssetBundles", "skins", "red"), AssetsUtility.GetVariantCachePath(resource, new AssetsResourceVariant { identifier = "red" }));
        Assert.Equal(Path.Combine("AssetBundles", "a/b.png"), AssetsUtility.GetFilePathInCache("//a/b.png"));
        // A path that leaves the cache folder gives null here, unlike GetVariantCachePath, which
        // throws.
        Assert.Null(AssetsUtility.GetFilePathInCache("/../outside.png"));
        // Surplus slashes on either side of the joint collapse into one.
        Assert.Equal("http://h/files/a/b.png", AssetsUtility.CombineUri("http://h/files//", "/a/b.png"));
        // ArgumentException appends the parameter name in brackets to its message, so the text is
        // cut at " (" before comparing.
        Assert.Equal("Server url cannot be empty.", Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri("", "a")).Message.Split(" (")[0]);
    }

    /// <summary>
    /// A stored version above the required one is accepted with a warning, a lower one is refused
    /// without it, and an equal one passes quietly.
    /// </summary>
    [Theory]
    [InlineData(2u, 1u, true, true)]
    [InlineData(1u, 2u, false, false)]
    [InlineData(3u, 3u, true, false)]
    public void Version_check_against_the_metadata(uint stored, uint required, bool upToDate, bool warned)
    {
        Write("AssetBundles/r", "data");
        Write("AssetBundles/r.meta", Meta(stored, null, ""));

        Assert.Equal(upToDate, Cache.IsCachedVersionUpToDate("AssetBundles/r", required));
        Assert.Equal(warned, Logged(LogLevel.Warning, "Cached resource 'AssetBundles/r' version is higher than required. It can cause unexpected error in future updates."));
    }

    [Fact]
    public void A_file_stored_with_an_extension_is_found_through_its_metadata()
    {
        Write("AssetBundles/r.png", "data");
        Write("AssetBundles/r.meta", Meta(1, "image/png", ".png"));

        Assert.True(Cache.IsCachedVersionUpToDate("AssetBundles/r", 1));

        // The record is still there, but it now points to a missing data file, so it is not enough
        // by itself.
        File.Delete(Full("AssetBundles/r.png"));
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/r", 1));
    }

    [Fact]
    public void A_data_file_without_metadata_is_not_cached_and_not_listed()
    {
        Write("AssetBundles/orphan", "data");
        Write("AssetBundles/kept.gif", "data");
        Write("AssetBundles/kept.meta", Meta(1, "image/gif", ".gif"));

        Assert.False(Cache.ContainsFile("AssetBundles/orphan"));
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/orphan", 1));
        // The listing returns data files with their real extension and leaves out the ".meta"
        // records as well as the orphan.
        Assert.Equal(new[] { Path.Combine("AssetBundles", "kept.gif") }, Cache.GetFilesInDirectory("AssetBundles"));
        // A folder that does not exist lists as empty instead of throwing.
        Assert.Empty(Cache.GetFilesInDirectory("Missing"));
    }

    /// <summary>
    /// Covers records that are empty, cut off at two different places, or not JSON at all; each
    /// must read as "not cached" and not raise an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"fileVersion\":")]
    [InlineData("{\"fileVersion\":1,\"mimeType\":\"ima")]
    [InlineData("\u0000\u0001 not json")]
    public void Unreadable_metadata_is_not_cached_and_the_listing_skips_it(string text)
    {
        Write("AssetBundles/bad", "data");
        Write("AssetBundles/bad.meta", text);
        // The intact neighbour shows that one unreadable record does not end the whole listing.
        Write("AssetBundles/good", "data");
        Write("AssetBundles/good.meta", Meta(1, null, ""));

        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/bad", 1));
        Assert.Equal(new[] { Path.Combine("AssetBundles", "good") }, Cache.GetFilesInDirectory("AssetBundles"));
    }

    [Fact]
    public void Metadata_is_written_compact_in_field_order_and_replaces_the_old_record_without_leftovers()
    {
        Write("Temp/f", "data");
        // The data file has to exist before its record can be created.
        Assert.Equal("Meta file cannot be created for non existing file: \"Temp/none\".",
            Assert.Throws<InvalidOperationException>(() => Cache.CreateFileMeta("Temp/none", 1, null, "")).Message);

        Cache.CreateFileMeta("Temp/f", 1, null, "");
        Cache.CreateFileMeta("Temp/f", 3, "image/png", ".png");

        Assert.Equal(Meta(3, "image/png", ".png"), File.ReadAllText(Full("Temp/f.meta")));
        // Exactly two names may remain, so replacing the record must not leave a working file
        // behind.
        Assert.Equal(new[] { "f", "f.meta" }, Directory.GetFiles(Full("Temp")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var read = Cache.LoadFileMeta("Temp/f.meta", Lumora.Utility.TargetDirectory.PersistentDataPath)!;
        Assert.Equal((3u, "image/png", ".png"), (read.fileVersion, read.mimeType, read.fileExtension));
        // Missing fields fall back to 0 and null, so code that reads a record has to cope with a
        // null extension.
        var empty = Cache.ParseMeta("{}")!;
        Assert.Equal((0u, (string?)null, (string?)null), (empty.fileVersion, empty.mimeType, empty.fileExtension));
    }

    [Fact]
    public void A_temporary_gif_is_found_again_and_deleted_with_the_metadata_of_the_path_without_extension()
    {
        Write("Temp/abc_1099313834.gif", "gif");
        Write("Temp/abc_1099313834.meta", Meta(1, "image/gif", ".gif"));

        // The address itself has no extension; the lookup takes ".gif" from the record and appends
        // it to the path.
        var path = AssetsUtility.GetTemporaryCachePathForUrl("abc", out var metadata);
        Assert.Equal(Path.Combine("Temp", "abc_1099313834.gif"), path);
        Assert.Equal(".gif", metadata!.fileExtension);
        Assert.Equal(path, Cache.GetCachedFilePathForUrl("abc", 1, out var upToDate));
        Assert.True(upToDate);

        // The path includes ".gif" while the record is named without it, so the extension must be
        // dropped to find the record. GetFiles below throws for a missing folder, so with false
        // the emptied folder has to stay.
        Cache.DeleteFile(path, false);

        Assert.Empty(Directory.GetFiles(Full("Temp")));
    }

    [Fact]
    public void Deleting_the_only_variant_file_removes_its_resource_folder_and_then_the_cache_folder()
    {
        Write("AssetBundles/skins/red.png", "png");
        Write("AssetBundles/skins/red.meta", Meta(1, "image/png", ".png"));
        Write("keep.txt", "other");

        // The extension is again found through the record. With true, emptied folders go too:
        // first "skins", then "AssetBundles", which is empty once "skins" is gone.
        Cache.DeleteFile("AssetBundles/skins/red", true);

        Assert.False(Directory.Exists(Full("AssetBundles")));
        Assert.True(File.Exists(Full("keep.txt")));
    }

    [Fact]
    public void A_move_takes_the_metadata_along_and_needs_both_files()
    {
        Write("AssetBundles/old/file", "data");
        // Without a record the move does nothing and does not throw, so the source stays where it
        // is.
        Cache.MoveFile("AssetBundles/old/file", "AssetBundles/new");
        Assert.True(File.Exists(Full("AssetBundles/old/file")));

        Write("AssetBundles/old/file.meta", Meta(1, null, ""));
        Cache.MoveFile("AssetBundles/old/file", "AssetBundles/new");

        // ContainsFile needs the record as well as the data, so this also proves that the record
        // moved to the new name.
        Assert.True(Cache.ContainsFile("AssetBundles/new"));
        Assert.False(File.Exists(Full("AssetBundles/old/file")));
    }
}
