/*
 * Checks FileUtility on the real disk: how a path and a TargetDirectory become a global path, and
 * which failures are logged instead of thrown. Tests write through the utility and read back
 * through it or through File, so both sides must agree on the path. The roots come from AppPaths,
 * which holds values cached from the engine, while the base class supplies Root and the captured
 * log. The last tests cover string helpers and the sheet lookup of GoogleSheetsCache.
 */
using Lumora.Google.Sheets;
using Lumora.Utility;
using Veyra;
using AppPaths = Lumora.Veyra.Application;

namespace Framework.Tests.Utility;

public class FileUtilityTests : FrameworkTestBase
{
    [Fact]
    public void Global_paths_by_directory_kind()
    {
        // Global returns the path as given; the other kinds join it to their own root.
        Assert.Equal("/abs/x.txt", FileUtility.GetGlobalPathToFile("/abs/x.txt", TargetDirectory.Global));
        Assert.Equal(Path.Combine(AppPaths.DataPath, "a/b"), FileUtility.GetGlobalPathToFile("a/b", TargetDirectory.DataPath));
        Assert.Equal(Path.Combine(AppPaths.PersistentDataPath, "a"), FileUtility.GetGlobalPathToFile("a", TargetDirectory.PersistentDataPath));
        Assert.Equal(Path.Combine(AppPaths.TemporaryCachePath, "a"), FileUtility.GetGlobalPathToFile("a", TargetDirectory.Cache));
        Assert.Equal(Path.Combine(AppPaths.StreamingAssetsPath, "Core/config.json"), FileUtility.GetGlobalPathToFile("Core/config.json", TargetDirectory.StreamingAssets));
        // A value outside the enum must throw and not fall back to one of the roots.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FileUtility.GetGlobalPathToFile("a", (TargetDirectory)5));
        Assert.Equal("targetDirectory", e.ParamName);
    }

    [Fact]
    public void Cached_paths_follow_the_engine_at_cache_time()
    {
        Assert.StartsWith(Root, AppPaths.PersistentDataPath);
        Assert.Equal(Veyra.Application.StreamingAssetsPath, AppPaths.StreamingAssetsPath);
        Assert.True(AppPaths.ApplicationIsPlaying);
        // The engine flag changes here, but the cached copy stays false until CacheRuntimeValues
        // runs again.
        Veyra.Application.IsBatchMode = true;
        Assert.False(AppPaths.IsBatchMode);
        AppPaths.CacheRuntimeValues();
        Assert.True(AppPaths.IsBatchMode);
    }

    [Fact]
    public async Task Write_read_move_delete_round_trip()
    {
        const TargetDirectory dir = TargetDirectory.PersistentDataPath;
        // A missing file reads as null; the log check at the end also shows that this is not an
        // error.
        Assert.Null(FileUtility.ReadTextFile("missing.txt", dir));
        Assert.Null(FileUtility.ReadBinaryFile("missing.bin", dir));

        // The test does not create sub/deeper, so the write has to.
        FileUtility.WriteTextFile("sub/deeper/a.txt", "héllo", dir);
        Assert.Equal("héllo", FileUtility.ReadTextFile("sub/deeper/a.txt", dir));
        // In UTF-8 "hé" is 68 C3 A9. Finding these bytes first also proves that no byte order mark
        // was written.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, FileUtility.ReadBinaryFile("sub/deeper/a.txt", dir)!.Take(3));

        await FileUtility.WriteBinaryFileAsync("b.bin", new byte[] { 1, 2, 3 }, dir);
        await FileUtility.WriteTextFileAsync("c.txt", "async", dir);
        Assert.Equal(new byte[] { 1, 2, 3 }, FileUtility.ReadBinaryFile("b.bin", dir));
        Assert.Equal("async", FileUtility.ReadTextFile("c.txt", dir));

        // c.txt exists, so the move is refused: an error is logged and the source stays where it
        // was.
        FileUtility.MoveFile("b.bin", "c.txt", dir);
        Assert.True(Logged(LogLevel.Error, "Cannot move file to the occupied path."));
        Assert.True(FileUtility.FileExists("b.bin", dir));

        FileUtility.MoveFile("b.bin", "moved/b.bin", dir);
        Assert.False(FileUtility.FileExists("b.bin", dir));
        Assert.True(FileUtility.FileExists("moved/b.bin", dir));
        // Moving a missing source does nothing and logs no error.
        FileUtility.MoveFile("nothing.bin", "moved/n.bin", dir);
        Assert.False(FileUtility.FileExists("moved/n.bin", dir));

        FileUtility.DeleteFile("moved/b.bin", dir);
        // The second delete meets a file that is already gone and must stay silent.
        FileUtility.DeleteFile("moved/b.bin", dir);
        Assert.False(FileUtility.FileExists("moved/b.bin", dir));

        FileUtility.CreateDirectory("d/e", dir);
        Assert.True(FileUtility.DirectoryExists("d/e", dir));
        // d still contains e, so this passes only if the delete is recursive.
        FileUtility.DeleteDirectory("d", dir);
        Assert.False(FileUtility.DirectoryExists("d", dir));
        // The refused move is the one error this whole sequence may log.
        Assert.DoesNotContain(EngineEntries.Entries, e => e.Level == LogLevel.Error && !e.Message.Contains("occupied"));
    }

    [Fact]
    public void Streaming_assets_are_read_only()
    {
        var file = Path.Combine(AppPaths.StreamingAssetsPath, "Core", "config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Written with File directly, because the utility refuses writes to this directory.
        File.WriteAllText(file, "{}");
        const TargetDirectory dir = TargetDirectory.StreamingAssets;

        Assert.True(FileUtility.FileExists("Core/config.json", dir));
        Assert.Equal("{}", FileUtility.ReadTextFile("Core/config.json", dir));

        FileUtility.DeleteFile("Core/config.json", dir);
        FileUtility.MoveFile("Core/config.json", "Core/other.json", dir);
        FileUtility.WriteTextFile("Core/config.json", "changed", dir);
        FileUtility.WriteBinaryFile("new.bin", new byte[] { 1 }, dir);

        Assert.Equal("{}", File.ReadAllText(file));
        Assert.False(FileUtility.FileExists("Core/other.json", dir));
        Assert.False(FileUtility.FileExists("new.bin", dir));
        // Delete and move each log the "modify" message once; the text and binary writes each log
        // the "write" message once.
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m == "You can't modify Streaming Assets in runtime!"));
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m == "You can't write to Streaming assets in runtime!"));
    }

    [Fact]
    public void Write_without_parent_folder_is_refused()
    {
        // The root has no parent directory, so the write ends with a logged error and no
        // exception.
        FileUtility.WriteTextFile("/", "x", TargetDirectory.Global);
        Assert.True(Logged(LogLevel.Error, "Can't get parent directory of target path /"));
    }

    [Fact]
    public void A_full_disk_and_a_locked_file_are_reported_and_swallowed()
    {
        // Linux's /dev/full answers every write with ENOSPC.
        FileUtility.WriteTextFile("/dev/full", "does not fit", TargetDirectory.Global);
        FileUtility.WriteBinaryFile("/dev/full", new byte[] { 1 }, TargetDirectory.Global);
        Assert.Equal(2, Messages(LogLevel.Error).Count(m => m.StartsWith("File operation on /dev/full failed: ", StringComparison.Ordinal)));

        FileUtility.WriteTextFile("locked.txt", "held", TargetDirectory.PersistentDataPath);
        var path = FileUtility.GetGlobalPathToFile("locked.txt", TargetDirectory.PersistentDataPath);
        // FileShare.None holds the file exclusively, so the read gives null. The same read after
        // the stream is disposed returns the text, which shows that the lock was the cause.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Null(FileUtility.ReadTextFile("locked.txt", TargetDirectory.PersistentDataPath));
        Assert.Equal("held", FileUtility.ReadTextFile("locked.txt", TargetDirectory.PersistentDataPath));
    }

    // HResult as the runtime sets it on Linux: the raw errno.
    [Theory]
    [InlineData(28, true)]   // ENOSPC: disk full
    [InlineData(122, true)]  // EDQUOT: quota exhausted
    [InlineData(11, true)]   // EWOULDBLOCK: locked by another process
    [InlineData(32, false)]  // EPIPE
    [InlineData(39, false)]  // ENOTEMPTY
    [InlineData(5, false)]   // EIO
    public void Unix_error_numbers_are_matched_as_the_platform_defines_them(int errno, bool swallowed)
    {
        // The second argument of IOException becomes its HResult, so IsSwallowed sees the number
        // as if the runtime had set it.
        Assert.Equal(swallowed, FileUtility.IsSwallowed(new IOException("probe", errno)));
    }

    /// <summary>
    /// Slashes that meet at a joint collapse into one, so "a/" and "/b" give a/b. A leading slash
    /// on the first part is kept, and an empty part adds no slash.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a/", "/b", "c" }, "a/b/c")]
    [InlineData(new[] { "/root", "x" }, "/root/x")]
    [InlineData(new[] { "", "x" }, "x")]
    public void CombinePath_joins_with_slash(string[] parts, string expected) => Assert.Equal(expected, FileUtility.CombinePath(parts));

    [Theory]
    [InlineData("/tmp/a.png", "file:///tmp/a.png")]
    [InlineData("file:///tmp/a.png", "file:///tmp/a.png")]
    [InlineData("http://host/a.png", "http://host/a.png")]
    [InlineData("jar:file:///app.apk!/assets/a", "jar:file:///app.apk!/assets/a")]
    public void FixPathFileProtocol_adds_the_scheme_once(string path, string expected) => Assert.Equal(expected, FileUtility.FixPathFileProtocol(path));

    [Fact]
    public void Preferred_sheet_guid()
    {
        var cache = new GoogleSheetsCache { sheetsNames = new[] { "a", "b", "b" }, sheetsGuids = new[] { "1", "2", "3" }, preferredSheet = "b" };
        // The name "b" stands at index 1 and 2; the first match wins, which gives the guid at
        // index 1.
        Assert.Equal("2", cache.PreferredSheetGuid);
        cache.preferredSheet = "z";
        Assert.Equal("", cache.PreferredSheetGuid);
        // With no guids the result is empty text, even though "a" is a known sheet name.
        cache.sheetsGuids = null;
        cache.preferredSheet = "a";
        Assert.Equal("", cache.PreferredSheetGuid);
    }
}
