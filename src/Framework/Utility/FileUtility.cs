/*
 * Reads, writes, moves and deletes files and directories named by a path plus a TargetDirectory,
 * which GetGlobalPathToFile resolves to a full path. The four write methods first go through
 * PrepareWrite, which refuses streaming assets and creates the parent directory; the other
 * modifying methods make the streaming assets check themselves. IsSwallowed then decides which
 * exceptions end in Report, and the rest reach the caller. CombinePath and FixPathFileProtocol
 * only edit strings and never touch the disk.
 */
using System.Text;
using AppPaths = Lumora.Veyra.Application;

namespace Lumora.Utility;

/// <summary>
/// File operations relative to the application's directories. Streaming assets are read-only:
/// writes, deletes and moves there are refused with an error. Common input/output failures
/// (access denied, missing file, sharing violation, disk full) are logged and swallowed; a read
/// then gives null.
/// </summary>
public static class FileUtility
{
    public const string FileProtocol = "file://";
    public const string DirectorySeparatorString = "/";

    private const string StreamingAssetsWriteError = "You can't write to Streaming assets in runtime!";
    private const string StreamingAssetsModifyError = "You can't modify Streaming Assets in runtime!";

    /// <summary>
    /// Written files carry no byte order mark. Reading copes with both forms, because
    /// File.ReadAllText detects and strips a mark.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The absolute path of <paramref name="relativePath"/> in <paramref name="targetDirectory"/>.
    /// Streaming assets are a plain folder on this platform, so they combine like the other directories.
    /// </summary>
    public static string GetGlobalPathToFile(string relativePath, TargetDirectory targetDirectory) => targetDirectory switch
    {
        TargetDirectory.Global => relativePath,
        TargetDirectory.DataPath => Path.Combine(AppPaths.DataPath, relativePath),
        TargetDirectory.PersistentDataPath => Path.Combine(AppPaths.PersistentDataPath, relativePath),
        TargetDirectory.Cache => Path.Combine(AppPaths.TemporaryCachePath, relativePath),
        TargetDirectory.StreamingAssets => Path.Combine(AppPaths.StreamingAssetsPath, relativePath),
        _ => throw new ArgumentOutOfRangeException(nameof(targetDirectory), targetDirectory, null),
    };

    public static bool FileExists(string path, TargetDirectory targetDirectory) =>
        File.Exists(GetGlobalPathToFile(path, targetDirectory));

    /// <summary>
    /// Null means either a missing file, which is not logged, or a swallowed failure, which is. An
    /// existing empty file gives an empty string, so callers can tell the two apart.
    /// </summary>
    public static string? ReadTextFile(string path, TargetDirectory targetDirectory)
    {
        var full = GetGlobalPathToFile(path, targetDirectory);
        try
        {
            return File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : null;
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
            return null;
        }
    }

    public static byte[]? ReadBinaryFile(string path, TargetDirectory targetDirectory)
    {
        var full = GetGlobalPathToFile(path, targetDirectory);
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
            return null;
        }
    }

    /// <summary>
    /// Replaces existing content; null text produces an empty file. Nothing is returned, so a
    /// swallowed failure shows only in the log.
    /// </summary>
    public static void WriteTextFile(string path, string text, TargetDirectory targetDirectory)
    {
        if (!PrepareWrite(path, targetDirectory, out var full)) return;
        try
        {
            File.WriteAllText(full, text ?? string.Empty, Utf8);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    public static void WriteBinaryFile(string path, byte[] bytes, TargetDirectory targetDirectory)
    {
        if (!PrepareWrite(path, targetDirectory, out var full)) return;
        try
        {
            File.WriteAllBytes(full, bytes ?? Array.Empty<byte>());
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    /// <summary>
    /// PrepareWrite runs synchronously, so the directory is created on the calling thread before
    /// the first await. Cancellation is not among the swallowed exceptions and reaches whoever
    /// awaits the task.
    /// </summary>
    public static async Task WriteTextFileAsync(string path, string text, TargetDirectory targetDirectory, CancellationToken cancellationToken = default)
    {
        if (!PrepareWrite(path, targetDirectory, out var full)) return;
        try
        {
            await File.WriteAllTextAsync(full, text ?? string.Empty, Utf8, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    public static async Task WriteBinaryFileAsync(string path, byte[] bytes, TargetDirectory targetDirectory, CancellationToken cancellationToken = default)
    {
        if (!PrepareWrite(path, targetDirectory, out var full)) return;
        try
        {
            await File.WriteAllBytesAsync(full, bytes ?? Array.Empty<byte>(), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    public static void DeleteFile(string path, TargetDirectory targetDirectory)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error(StreamingAssetsModifyError);
            return;
        }
        var full = GetGlobalPathToFile(path, targetDirectory);
        try
        {
            // File.Delete accepts a missing file but throws when its directory is missing; the
            // test keeps that case from being logged as a failure.
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    /// <summary>
    /// Both paths are resolved in the same target directory. A missing source ends the call
    /// silently, even if the target is occupied; an occupied target is logged and left untouched.
    /// </summary>
    public static void MoveFile(string oldPath, string newPath, TargetDirectory targetDirectory)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error(StreamingAssetsModifyError);
            return;
        }
        var source = GetGlobalPathToFile(oldPath, targetDirectory);
        var target = GetGlobalPathToFile(newPath, targetDirectory);
        try
        {
            if (!File.Exists(source)) return;
            if (File.Exists(target))
            {
                Log.Error("Cannot move file to the occupied path.");
                return;
            }
            // Done only after both checks, so a refused move leaves no new directory behind. A
            // bare file name has no parent, and there is nothing to create.
            var parent = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            File.Move(source, target);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(source, e);
        }
    }

    public static void CreateDirectory(string path, TargetDirectory targetDirectory)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error(StreamingAssetsWriteError);
            return;
        }
        var full = GetGlobalPathToFile(path, targetDirectory);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    public static void DeleteDirectory(string path, TargetDirectory targetDirectory, bool recursive = true)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error(StreamingAssetsModifyError);
            return;
        }
        var full = GetGlobalPathToFile(path, targetDirectory);
        try
        {
            // With recursive false, a directory that still has content raises an IOException
            // outside the swallowed set, so it reaches the caller.
            if (Directory.Exists(full)) Directory.Delete(full, recursive);
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
        }
    }

    public static bool DirectoryExists(string path, TargetDirectory targetDirectory) =>
        Directory.Exists(GetGlobalPathToFile(path, targetDirectory));

    /// <summary>Joins path parts with "/".</summary>
    public static string CombinePath(params string[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var sb = new StringBuilder();
        foreach (var raw in parts)
        {
            if (string.IsNullOrEmpty(raw)) continue;
            var part = raw.Replace('\\', '/');
            // The first non-empty part keeps its leading slash, so an absolute path stays
            // absolute.
            if (sb.Length == 0) { sb.Append(part); continue; }
            // A part that brings its own slash is appended as it is; otherwise one is added if
            // needed and leading slashes are trimmed. "a" + "b", "a" + "/b" and "a/" + "/b" all
            // give "a/b".
            if (part.StartsWith('/') && part.Length > 0 && !(sb.Length > 0 && sb[^1] == '/')) { sb.Append(part); continue; }
            if (sb[^1] != '/') sb.Append('/');
            sb.Append(part.TrimStart('/'));
        }
        return sb.ToString();
    }

    /// <summary>Prefixes a plain path with "file://"; paths that already name a scheme stay as they are.</summary>
    public static string FixPathFileProtocol(string path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        if (path.StartsWith(FileProtocol, StringComparison.OrdinalIgnoreCase) || path.Contains("://", StringComparison.Ordinal) || path.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
            return path;
        return FileProtocol + path.Replace('\\', '/');
    }

    /// <summary>
    /// On true, full is resolved and its parent directory exists. On false the reason has already
    /// been logged, so callers just return. An undefined target directory still throws, because the
    /// path is resolved outside the try.
    /// </summary>
    private static bool PrepareWrite(string path, TargetDirectory targetDirectory, out string full)
    {
        full = string.Empty;
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error(StreamingAssetsWriteError);
            return false;
        }
        full = GetGlobalPathToFile(path, targetDirectory);
        var parent = Path.GetDirectoryName(full);
        // A root or a bare file name has no parent part: "notes.txt" with TargetDirectory.Global
        // is refused here, although MoveFile accepts such a target.
        if (string.IsNullOrEmpty(parent))
        {
            Log.Error("Can't get parent directory of target path " + full);
            return false;
        }
        try
        {
            Directory.CreateDirectory(parent);
            return true;
        }
        catch (Exception e) when (IsSwallowed(e))
        {
            Report(full, e);
            return false;
        }
    }

    // Access denied, missing files and the platform's sharing-violation and disk-full errors. The
    // numbers are the platform's own: on Windows the error code in the low bits of the HRESULT
    // (32 sharing violation, 39 and 112 disk full); elsewhere the runtime puts the raw errno into
    // HResult (a file locked by another process reports EWOULDBLOCK; ENOSPC and EDQUOT are disk full).
    internal static bool IsSwallowed(Exception e)
    {
        // These types must be tested before the codes: UnauthorizedAccessException is not an
        // IOException, and the codes of the two not-found exceptions are not in the lists below.
        if (e is UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException) return true;
        if (e is not IOException) return false;
        if (OperatingSystem.IsWindows())
        {
            const int facilityWin32 = 7;
            // A negative HResult must carry the Win32 facility before its low bits count as an
            // error code. 0x80070070 has facility 7 and low bits 0x70 = 112, so it passes; the
            // general IOException code 0x80131620 has facility 0x13 and is rejected. The mask
            // removes the sign bits left by the shift.
            if (e.HResult < 0 && ((e.HResult >> 16) & 0x1FFF) != facilityWin32) return false;
            return (e.HResult & 0xFFFF) is 32 or 39 or 112;
        }
        return e.HResult == UnixErrors.Enospc || e.HResult == UnixErrors.WouldBlock || e.HResult == UnixErrors.Edquot;
    }

    /// <summary>
    /// Whether <paramref name="e"/> says the disk (or the user's quota) is full: 39 or 112 on Windows,
    /// ENOSPC or EDQUOT elsewhere.
    /// </summary>
    internal static bool IsDiskFull(Exception e)
    {
        // Accepts a subset of what IsSwallowed accepts, leaving out sharing violations and locks.
        // Keep the disk-full codes of both methods in step.
        if (e is not IOException) return false;
        if (OperatingSystem.IsWindows())
        {
            const int facilityWin32 = 7;
            if (e.HResult < 0 && ((e.HResult >> 16) & 0x1FFF) != facilityWin32) return false;
            return (e.HResult & 0xFFFF) is 39 or 112;
        }
        return e.HResult == UnixErrors.Enospc || e.HResult == UnixErrors.Edquot;
    }

    // errno values differ between Unix kernels; ENOSPC is 28 on all of them.
    private static class UnixErrors
    {
        public const int Enospc = 28;
        /// <summary>
        /// Chosen at run time, hence static readonly and not const.
        /// </summary>
        public static readonly int WouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        public static readonly int Edquot = OperatingSystem.IsLinux() ? 122 : 69;
    }

    /// <summary>
    /// Only the exception's message is logged, without type or stack trace. For a failed move the
    /// path is the source, even if the target caused the failure.
    /// </summary>
    private static void Report(string path, Exception e) => Log.ErrorFormat("File operation on {0} failed: {1}", path, e.Message);
}
