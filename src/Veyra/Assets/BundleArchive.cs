using System.IO.Compression;
using System.Text.Json;

namespace Veyra;

/// <summary>
/// Reads a bundle file: a zip archive with a "manifest.json" naming the bundle and its assets.
/// Runs on a worker thread; nothing here touches the world. Entries are kept in memory by name and
/// never written to disk, and every size the archive declares is checked against caps before and
/// while it is read, so a crafted archive cannot exhaust memory.
/// </summary>
internal sealed class BundleArchive
{
    public const string ManifestName = "manifest.json";
    public const int MaxEntries = 4096;
    public const long MaxEntryBytes = 64L * 1024 * 1024;
    public const long MaxTotalBytes = 512L * 1024 * 1024;
    public const int MaxManifestBytes = 1024 * 1024;

    private BundleArchive(string name, string[] assetNames, Dictionary<string, byte[]> entries)
    {
        Name = name;
        AssetNames = assetNames;
        Entries = entries;
    }

    public string Name { get; }

    /// <summary>Asset names in manifest order.</summary>
    public string[] AssetNames { get; }

    public Dictionary<string, byte[]> Entries { get; }

    /// <summary>
    /// Reads the archive at <paramref name="path"/>. Progress (0..1, by compressed bytes read) goes to
    /// <paramref name="progress"/>. Returns null with <paramref name="error"/> for anything malformed.
    /// </summary>
    public static BundleArchive? Read(string path, Action<float> progress, CancellationToken cancel, out string? error)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            // The archive reader builds an object per directory record up front; count them first.
            if (DeclaredEntryCount(file) is not { } declared || declared > MaxEntries)
            {
                error = $"The bundle is not a zip archive of at most {MaxEntries} entries.";
                return null;
            }
            file.Position = 0;
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries) { error = $"The bundle has more than {MaxEntries} entries."; return null; }

            long totalCompressed = 0, totalDeclared = 0;
            foreach (var e in zip.Entries)
            {
                totalCompressed += Math.Max(0, e.CompressedLength);
                totalDeclared += Math.Max(0, e.Length);
            }
            if (totalDeclared > MaxTotalBytes) { error = "The bundle's entries are larger than allowed."; return null; }

            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long done = 0, total = 0;
            byte[]? manifest = null;
            foreach (var e in zip.Entries)
            {
                cancel.ThrowIfCancellationRequested();
                if (e.FullName.EndsWith('/')) continue; // a folder
                var name = e.FullName.Replace('\\', '/');
                long cap = name == ManifestName ? MaxManifestBytes : MaxEntryBytes;
                if (e.Length > cap) { error = $"Entry \"{name}\" is larger than allowed."; return null; }
                var bytes = ReadCapped(e, cap, Math.Min(cap, MaxTotalBytes - total), cancel);
                if (bytes is null) { error = $"Entry \"{name}\" is larger than it declares or than allowed."; return null; }
                total += bytes.Length;
                if (!entries.TryAdd(name, bytes)) { error = $"Entry \"{name}\" appears twice."; return null; }
                if (name == ManifestName) manifest = bytes;
                done += Math.Max(0, e.CompressedLength);
                if (totalCompressed > 0) progress((float)Math.Min(1.0, (double)done / totalCompressed));
            }
            if (manifest is null) { error = "The bundle has no manifest.json."; return null; }
            entries.Remove(ManifestName);
            if (!TryReadManifest(manifest, Path.GetFileNameWithoutExtension(path), entries, out var bundleName, out var assets, out error))
                return null;
            var listed = new HashSet<string>(assets, StringComparer.Ordinal);
            foreach (var key in entries.Keys.ToArray())
                if (!listed.Contains(key)) entries.Remove(key);
            return new BundleArchive(bundleName, assets, entries);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The entry count from the end-of-directory record, or null when there is none. A count of 0xFFFF
    /// (a 64-bit archive) is returned as is: such archives are beyond every cap here.
    /// </summary>
    private static int? DeclaredEntryCount(FileStream file)
    {
        const int RecordSize = 22, MaxComment = 0xFFFF;
        long length = file.Length;
        if (length < RecordSize) return null;
        int tail = (int)Math.Min(length, RecordSize + MaxComment);
        var buffer = new byte[tail];
        file.Position = length - tail;
        file.ReadExactly(buffer);
        for (int i = tail - RecordSize; i >= 0; i--)
        {
            if (buffer[i] != 0x50 || buffer[i + 1] != 0x4B || buffer[i + 2] != 0x05 || buffer[i + 3] != 0x06) continue;
            int comment = buffer[i + 20] | (buffer[i + 21] << 8);
            if (i + RecordSize + comment > tail) continue; // a signature inside the data
            return buffer[i + 10] | (buffer[i + 11] << 8);
        }
        return null;
    }

    /// <summary>Reads at most <paramref name="cap"/> bytes; null when the entry holds more (whatever it declared).</summary>
    private static byte[]? ReadCapped(ZipArchiveEntry entry, long cap, long room, CancellationToken cancel)
    {
        long limit = Math.Min(cap, room);
        if (limit < 0) return null;
        using var input = entry.Open();
        using var output = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), limit));
        var buffer = new byte[1 << 16];
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            int n = input.Read(buffer, 0, buffer.Length);
            if (n == 0) break;
            if (output.Length + n > limit) return null;
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    private static bool TryReadManifest(byte[] manifest, string fallbackName, Dictionary<string, byte[]> entries,
        out string name, out string[] assets, out string? error)
    {
        name = fallbackName;
        assets = Array.Empty<string>();
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(manifest, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "manifest.json is not an object."; return false; }
            if (doc.RootElement.TryGetProperty("name", out var n))
            {
                if (n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString())) { error = "The manifest's name is not a text."; return false; }
                name = n.GetString()!;
            }
            if (!doc.RootElement.TryGetProperty("assets", out var list))
            {
                assets = entries.Keys.ToArray();
                return true;
            }
            if (list.ValueKind != JsonValueKind.Array) { error = "The manifest's assets are not a list."; return false; }
            var names = new List<string>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) { error = "The manifest lists an asset that is not a text."; return false; }
                var asset = item.GetString()!.Replace('\\', '/');
                if (!entries.ContainsKey(asset)) { error = $"The manifest lists \"{asset}\", which the bundle does not hold."; return false; }
                if (!names.Contains(asset)) names.Add(asset);
            }
            assets = names.ToArray();
            return true;
        }
        catch (JsonException ex)
        {
            error = "manifest.json is not valid JSON: " + ex.Message;
            return false;
        }
    }
}
