/*
 * Seeds a cache folder on disk, starts the framework over it, and checks which files the start
 * removed, kept or logged. The tests write their files with Cached, call Start with a
 * configuration built by ConfigJson, then read back the disk, the log and the Assets service. The
 * order matters: the clean-up runs during the start, so a file has to be in place before it to be
 * judged.
 */
using Framework.Tests.Analytics;
using Lumora.Assets;
using Veyra;

namespace Framework.Tests.Assets;

/// <summary>The cache clean-up when the framework starts.</summary>
public class CleanUpTests : AssetsTestBase, IClassFixture<BackendFixture>
{
    /// <summary>
    /// Lists two variants and no default one, so the resource can be resolved by variant name but
    /// not by its identifier alone.
    /// </summary>
    private const string Skins =
        "{\"identifier\":\"skins\",\"variants\":[{\"identifier\":\"red\",\"serverRelativePath\":\"images/sample.png\"},"
        + "{\"identifier\":\"blue\",\"serverRelativePath\":\"images/sample.png\"}]}";

    public CleanUpTests(BackendFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Writes a cache entry as a pair: the data file carries the extension, the metadata file does
    /// not. "AssetBundles/skins/red" with ".png" gives red.png and red.meta. Version 1 equals the
    /// default required version, so a seeded resource counts as current.
    /// </summary>
    private static void Cached(string relative, string extension = "", DateTime? lastAccess = null)
    {
        var data = Persistent(relative + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        File.WriteAllText(data, "data");
        File.WriteAllText(Persistent(relative + ".meta"),
            "{\"fileVersion\":1,\"mimeType\":null,\"fileExtension\":\"" + extension + "\"}");
        // Set after the write, so that writing the file cannot replace the back-dated time.
        if (lastAccess is { } when) File.SetLastAccessTimeUtc(data, when);
    }

    [Fact]
    public void Files_of_every_variant_stay_without_default_variants_and_undefined_ones_go()
    {
        Cached("AssetBundles/skins/red", ".png");
        Cached("AssetBundles/skins/blue");
        Cached("AssetBundles/texture", ".png");
        Cached("AssetBundles/removed", ".png");
        // Sits alone in its folder, to show that the clean-up also removes a folder it has
        // emptied.
        Cached("AssetBundles/gone/variant");

        Assert.True(Start(ConfigJson(moreResources: Skins)));

        Assert.True(File.Exists(Persistent("AssetBundles/skins/red.png")));
        Assert.True(File.Exists(Persistent("AssetBundles/skins/blue")));
        Assert.True(File.Exists(Persistent("AssetBundles/texture.png")));
        Assert.False(File.Exists(Persistent("AssetBundles/removed.png")));
        Assert.False(File.Exists(Persistent("AssetBundles/removed.meta")));
        Assert.False(Directory.Exists(Persistent("AssetBundles/gone")));
        Assert.Contains("Removed undefined assets resource from the cache: " + Path.Combine("AssetBundles", "removed.png"), Messages(LogLevel.Info));
        Assert.True(Assets.IsResourceUpToDate("skins", "red"));
        Assert.Equal("Resource with identifier \"skins\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.",
            Assert.Throws<ArgumentException>(() => Assets.LoadTexture("skins")).Message);

        // Once "blue" is a default variant, the identifier alone resolves to it, where the load
        // above had nothing to choose from.
        Assets.AddDefaultVariant("blue");
        Assert.Equal(Persistent("AssetBundles/skins/blue"), Assets.GetCachedResourcePath("skins"));
    }

    [Fact]
    public void Temporary_files_unused_for_longer_than_the_retention_go_and_younger_ones_stay()
    {
        Cached("Temp/old_1", ".png", DateTime.UtcNow.AddDays(-8));
        Cached("Temp/young_2", ".png", DateTime.UtcNow.AddDays(-6));
        // Two days old: inside the seven days of the first start, past the one day of the second.
        Cached("Temp/short_3", "", DateTime.UtcNow.AddDays(-2));

        Assert.True(Start(ConfigJson(retention: 7)));

        Assert.False(File.Exists(Persistent("Temp/old_1.png")));
        Assert.False(File.Exists(Persistent("Temp/old_1.meta")));
        Assert.True(File.Exists(Persistent("Temp/young_2.png")));
        Assert.Contains("Removed unused assets temporary file from the cache: " + Path.Combine("Temp", "old_1.png"), Messages(LogLevel.Info));

        // The clean-up belongs to the start, so the shorter retention needs a second run. Against
        // one day, the files aged six and two days are both too old.
        Kill();
        Assert.True(Start(ConfigJson(retention: 1)));
        Assert.False(File.Exists(Persistent("Temp/short_3")));
        Assert.False(File.Exists(Persistent("Temp/young_2.png")));
    }

    [Fact]
    public void Unreadable_metadata_is_deleted_and_the_start_succeeds()
    {
        Cached("AssetBundles/texture", ".png");
        // Two forms of unreadable metadata are covered: JSON cut off inside a key here, and an
        // empty file below.
        File.WriteAllText(Persistent("AssetBundles/texture.meta"), "{\"fileVersion\":1,\"mimeTy");
        Cached("Temp/cut_1", ".png");
        File.WriteAllText(Persistent("Temp/cut_1.meta"), "");

        Assert.True(Start(ConfigJson()));

        Assert.False(File.Exists(Persistent("AssetBundles/texture.meta")));
        Assert.False(File.Exists(Persistent("Temp/cut_1.meta")));
        // Without metadata there is no stored version to compare with the required one, so the
        // resource is not current until a new load has finished.
        Assert.False(Assets.IsResourceUpToDate("texture"));
        var request = Assets.LoadTexture("texture");
        Assert.True(Pump(() => request.IsDone));
        Assert.True(request.IsSuccessful, request.Error);
        Assert.True(Assets.IsResourceUpToDate("texture"));
    }

    [Fact]
    public void An_identifier_that_leaves_the_cache_folder_is_logged_and_the_start_succeeds()
    {
        Cached("AssetBundles/texture", ".png");

        Assert.True(Start(ConfigJson(moreResources: Resource("../escape", "images/sample.png"))));

        Assert.Contains("Resource identifier \"../escape\" cannot be used as a cache path.", Messages(LogLevel.Error));
        // One unusable identifier must not cost the other resources their cached files.
        Assert.True(File.Exists(Persistent("AssetBundles/texture.png")));
        Assert.Throws<ArgumentException>(() => Assets.LoadTexture("../escape"));
    }
}
