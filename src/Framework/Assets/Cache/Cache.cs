using Lumora.Serialization.Json;
using Lumora.Utility;

namespace Lumora.Assets;

/// <summary>
/// The on-disk cache of downloaded assets under the persistent data directory. Every cached file has
/// a metadata file beside it, always named after the path without the file's extension plus ".meta";
/// the data file itself may carry the extension the server's content type chose. Main thread only, but
/// for the metadata and the move of a finished download, which its downloading thread does.
/// </summary>
public static class Cache
{
    public const string MetaExtension = ".meta";

    private const TargetDirectory Persistent = TargetDirectory.PersistentDataPath;

    /// <summary>The file and its metadata file (<paramref name="relativePath"/> + ".meta") both exist.</summary>
    public static bool ContainsFile(string relativePath) =>
        FileUtility.FileExists(relativePath, Persistent) && FileUtility.FileExists(relativePath + MetaExtension, Persistent);

    /// <summary>
    /// Whether the file cached under <paramref name="relativePath"/> was downloaded for at least
    /// <paramref name="requiredVersion"/>. The path is the one without extension: a file stored
    /// with an extension is found through its metadata.
    /// </summary>
    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion)
    {
        if (!TryGetStoredFile(relativePath, out _, out var metadata)) return false;
        if (metadata is null)
        {
            Log.WarningFormat("Checking version of file {0}, but it does not exist!", relativePath);
            return false;
        }
        if (metadata.fileVersion > requiredVersion)
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", relativePath);
        return metadata.fileVersion >= requiredVersion;
    }

    /// <summary>The cached path of <paramref name="remoteUrl"/> (null when nothing is cached) and whether it is at least <paramref name="version"/>.</summary>
    public static string? GetCachedFilePathForUrl(string remoteUrl, uint version, out bool isUpToDate)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(remoteUrl, out var metadata);
        if (metadata is null || !FileUtility.FileExists(path, Persistent))
        {
            isUpToDate = false;
            return null;
        }
        if (metadata.fileVersion < version)
        {
            isUpToDate = false;
            return path;
        }
        isUpToDate = true;
        if (metadata.fileVersion != version)
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", remoteUrl);
        return path;
    }

    /// <summary>
    /// Writes the metadata of the data file at <paramref name="relativePath"/>. The record goes to a
    /// temporary file first and is renamed into place, so a reader never sees half of it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The data file does not exist.</exception>
    public static void CreateFileMeta(string relativePath, uint version, string? mimeType, string? fileExtension)
    {
        if (!FileUtility.FileExists(relativePath, Persistent))
            throw new InvalidOperationException("Meta file cannot be created for non existing file: \"" + relativePath + "\".");
        var text = Json.SerializeToString(new AssetMetadata(version, mimeType, fileExtension));
        var meta = FileUtility.GetGlobalPathToFile(relativePath + MetaExtension, Persistent);
        var temporary = meta + ".tmp";
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, meta, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw new InvalidOperationException("Meta file could not be written for \"" + relativePath + "\": " + e.Message, e);
        }
    }

    /// <summary>The metadata in <paramref name="fileMetaPath"/>, or null when it is missing, empty or unreadable.</summary>
    public static AssetMetadata? LoadFileMeta(string fileMetaPath, TargetDirectory targetDirectory)
    {
        string? text;
        try
        {
            text = FileUtility.ReadTextFile(fileMetaPath, targetDirectory);
        }
        catch (IOException)
        {
            return null;
        }
        return ParseMeta(text);
    }

    /// <summary>
    /// Deletes the data file and its metadata. A path without extension also deletes the data file the
    /// metadata names (stored with an extension); a path with an extension also deletes the metadata of
    /// the path without it.
    /// </summary>
    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories)
    {
        var meta = relativePath + MetaExtension;
        if (FileUtility.FileExists(meta, Persistent))
        {
            if (LoadFileMeta(meta, Persistent) is { fileExtension: { Length: > 0 } extension })
                DeleteExistedFile(relativePath + extension);
            DeleteExistedFile(meta);
        }
        else
        {
            var withoutExtension = WithoutExtension(relativePath) + MetaExtension;
            if (FileUtility.FileExists(withoutExtension, Persistent)) DeleteExistedFile(withoutExtension);
        }
        DeleteExistedFile(relativePath);
        if (deleteEmptyParentDirectories) RemoveEmptyParentDirectories(relativePath, Persistent);
    }

    /// <summary>Deletes one file of the persistent data directory; an I/O error is logged, not passed on.</summary>
    public static void DeleteExistedFile(string relativePath)
    {
        var full = FileUtility.GetGlobalPathToFile(relativePath, Persistent);
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Error while deleting file '{0}', because of I/O Exception.", relativePath);
        }
    }

    /// <summary>Walks up from <paramref name="relativePath"/> deleting every empty folder; the base directory stays.</summary>
    public static void RemoveEmptyParentDirectories(string relativePath, TargetDirectory targetDirectory)
    {
        var current = relativePath;
        try
        {
            while (!string.IsNullOrEmpty(current))
            {
                var full = FileUtility.GetGlobalPathToFile(current, targetDirectory);
                if (Directory.Exists(full) && !Directory.EnumerateFileSystemEntries(full).Any()) Directory.Delete(full);
                current = Path.GetDirectoryName(current) ?? string.Empty;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that is in use or gone stops the walk.
        }
    }

    public static void MoveFile(string oldRelativePath, string newRelativePath) => MoveFile(oldRelativePath, newRelativePath, Persistent);

    /// <summary>Moves a file and its metadata together; does nothing unless both exist.</summary>
    public static void MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory targetDirectory)
    {
        if (!FileUtility.FileExists(oldRelativePath, targetDirectory) || !FileUtility.FileExists(oldRelativePath + MetaExtension, targetDirectory)) return;
        FileUtility.MoveFile(oldRelativePath, newRelativePath, targetDirectory);
        FileUtility.MoveFile(oldRelativePath + MetaExtension, newRelativePath + MetaExtension, targetDirectory);
    }

    public static DateTime GetLastAccessTimeToFile(string relativePath) => GetLastAccessTimeToFile(relativePath, Persistent);

    public static DateTime GetLastAccessTimeToFile(string relativePath, TargetDirectory targetDirectory) =>
        File.GetLastAccessTimeUtc(FileUtility.GetGlobalPathToFile(relativePath, targetDirectory));

    /// <summary>
    /// Records a use of a cached file: mounts with relatime or noatime do not update access times on
    /// reads, and the clean-up of temporary files goes by them.
    /// </summary>
    public static void MarkFileUsed(string relativePath)
    {
        var full = FileUtility.GetGlobalPathToFile(relativePath, Persistent);
        try
        {
            if (File.Exists(full)) File.SetLastAccessTimeUtc(full, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not record the use of cached file '{0}': {1}", relativePath, e.Message);
        }
    }

    /// <summary>
    /// The cached files below <paramref name="relativePathToSearch"/> that have readable metadata,
    /// relative to the persistent data directory, with the extension their metadata names.
    /// </summary>
    public static List<string> GetFilesInDirectory(string relativePathToSearch) =>
        ListEntries(relativePathToSearch).Where(e => e.Metadata is not null).Select(e => e.StoredPath).ToList();

    /// <summary>A metadata file found by a listing: its path without ".meta", the data file it names (when readable) and its record.</summary>
    internal readonly record struct Entry(string BasePath, string StoredPath, AssetMetadata? Metadata);

    // Every "*.meta" below the folder; metadata that cannot be read comes with a null record.
    internal static List<Entry> ListEntries(string relativePathToSearch)
    {
        var result = new List<Entry>();
        var root = FileUtility.GetGlobalPathToFile(relativePathToSearch, Persistent);
        if (!Directory.Exists(root)) return result;
        var persistent = FileUtility.GetGlobalPathToFile(string.Empty, Persistent);
        foreach (var meta in Directory.EnumerateFiles(root, "*" + MetaExtension, SearchOption.AllDirectories))
        {
            if (!meta.EndsWith(MetaExtension, StringComparison.Ordinal)) continue;
            var relative = Path.GetRelativePath(persistent, meta);
            var basePath = relative[..^MetaExtension.Length];
            var metadata = LoadFileMeta(relative, Persistent);
            result.Add(new Entry(basePath, basePath + (metadata?.fileExtension ?? string.Empty), metadata));
        }
        return result;
    }

    /// <summary>
    /// The data file cached under <paramref name="relativePath"/> (the path without extension) and its
    /// metadata. False when no such file is cached; true with a null record when the data file exists
    /// beside metadata that cannot be read.
    /// </summary>
    internal static bool TryGetStoredFile(string relativePath, out string storedPath, out AssetMetadata? metadata)
    {
        storedPath = relativePath;
        metadata = null;
        var meta = relativePath + MetaExtension;
        if (!FileUtility.FileExists(meta, Persistent)) return false;
        metadata = LoadFileMeta(meta, Persistent);
        if (metadata is { fileExtension: { Length: > 0 } extension } && FileUtility.FileExists(relativePath + extension, Persistent))
        {
            storedPath = relativePath + extension;
            return true;
        }
        if (metadata is { fileExtension: { Length: > 0 } }) return false;
        return FileUtility.FileExists(relativePath, Persistent);
    }

    /// <summary>The stored data file of <paramref name="relativePath"/> when its metadata names one, else the path itself.</summary>
    internal static string GetStoredPath(string relativePath) =>
        TryGetStoredFile(relativePath, out var stored, out _) ? stored : relativePath;

    internal static AssetMetadata? ParseMeta(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return Json.DeserializeFromString<AssetMetadata>(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything the reader refuses (cut-off text, wrong types) counts as not cached.
            return null;
        }
    }

    private static string WithoutExtension(string relativePath)
    {
        var folder = Path.GetDirectoryName(relativePath);
        var name = Path.GetFileNameWithoutExtension(relativePath);
        return string.IsNullOrEmpty(folder) ? name : Path.Combine(folder, name);
    }

    private static void TryDelete(string fullPath)
    {
        try
        {
            if (File.Exists(fullPath)) File.Delete(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
