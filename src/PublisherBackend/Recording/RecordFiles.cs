namespace PublisherBackend.Recording;

/// <summary>
/// The recording on disk: one JSON-lines file per kind, holding only the newest records within
/// a count per kind and a byte total over all files. Lines left by an earlier run count as
/// older than anything received now. When a limit is passed the oldest lines are cut down to
/// three quarters of it, so a file is rewritten once per quarter of the limit, not on every
/// record. Not thread-safe: the log calls it under its lock.
/// </summary>
internal sealed class RecordFiles
{
    private sealed class KindFile(string path)
    {
        public string Path { get; } = path;

        /// <summary>Order and length (with its newline) of every line kept, oldest first.</summary>
        public LinkedList<(long Order, long Length)> Lines { get; } = new();

        /// <summary>Bytes of the lines kept.</summary>
        public long Kept { get; set; }

        /// <summary>Bytes at the head of the file that are no longer kept and are cut at the next rewrite.</summary>
        public long Cut { get; set; }
    }

    private readonly Dictionary<string, KindFile> files = new(StringComparer.Ordinal);
    private readonly int maxPerKind;
    private readonly long maxBytes;
    private long keptBytes;

    // Lines found in a file rather than written here; all of them are older than any record id.
    private long foundOrder = long.MinValue / 2;

    public RecordFiles(string directory, IEnumerable<string> kinds, int maxPerKind, long maxBytes)
    {
        this.maxPerKind = maxPerKind;
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(directory);
        foreach (var kind in kinds)
        {
            var file = new KindFile(Path.Combine(directory, kind + ".jsonl"));
            files[kind] = file;
            Rescan(file);
        }
        Trim();
    }

    /// <summary>Bytes kept in all files together.</summary>
    public long Bytes => keptBytes;

    /// <summary>Appends <paramref name="json"/> as one line to the file of <paramref name="kind"/>; false when the disk refused it.</summary>
    public bool Append(string kind, long order, ReadOnlySpan<byte> json)
    {
        var file = files[kind];
        var lineLength = json.Length + 1;
        long length;
        try
        {
            using var stream = new FileStream(file.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            stream.Write(json);
            stream.WriteByte((byte)'\n');
            length = stream.Length;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }

        if (length != file.Cut + file.Kept + lineLength)
        {
            // Someone else changed the file; count what is in it now, the new line as the newest.
            Rescan(file);
            if (file.Lines.Last is { } last)
            {
                file.Lines.RemoveLast();
                file.Lines.AddLast((order, last.Value.Length));
            }
        }
        else
        {
            file.Lines.AddLast((order, lineLength));
            file.Kept += lineLength;
            keptBytes += lineLength;
        }
        if (file.Lines.Count > maxPerKind || keptBytes > maxBytes) Trim();
        return true;
    }

    private void Trim()
    {
        var dirty = new HashSet<KindFile>();
        var countTarget = maxPerKind - maxPerKind / 4;
        foreach (var file in files.Values)
        {
            if (file.Lines.Count <= maxPerKind) continue;
            while (file.Lines.Count > countTarget) DropFirst(file, dirty);
        }
        if (keptBytes > maxBytes)
        {
            var bytesTarget = maxBytes - maxBytes / 4;
            while (keptBytes > bytesTarget)
            {
                var oldest = files.Values.Where(f => f.Lines.Count > 0).MinBy(f => f.Lines.First!.Value.Order);
                if (oldest == null) break;
                DropFirst(oldest, dirty);
            }
        }
        foreach (var file in dirty) Rewrite(file);
    }

    private void DropFirst(KindFile file, HashSet<KindFile> dirty)
    {
        var length = file.Lines.First!.Value.Length;
        file.Lines.RemoveFirst();
        file.Cut += length;
        file.Kept -= length;
        keptBytes -= length;
        dirty.Add(file);
    }

    /// <summary>Writes the file again without the cut head.</summary>
    private void Rewrite(KindFile file)
    {
        var temporary = file.Path + ".trim";
        try
        {
            using (var source = new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var target = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                source.Seek(Math.Min(file.Cut, source.Length), SeekOrigin.Begin);
                source.CopyTo(target);
            }
            File.Move(temporary, file.Path, overwrite: true);
            file.Cut = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next trim; the head stays counted as cut.
            TryDelete(temporary);
        }
    }

    /// <summary>Counts the lines of the file as it is on disk, as older than any record received.</summary>
    private void Rescan(KindFile file)
    {
        keptBytes -= file.Kept;
        file.Kept = 0;
        file.Lines.Clear();
        file.Cut = 0;
        if (!File.Exists(file.Path)) return;
        try
        {
            using var stream = new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[64 * 1024];
            long current = 0;
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                var span = buffer.AsSpan(0, read);
                int newline;
                while ((newline = span.IndexOf((byte)'\n')) >= 0)
                {
                    AddFound(file, current + newline + 1);
                    current = 0;
                    span = span[(newline + 1)..];
                }
                current += span.Length;
            }
            if (current > 0) AddFound(file, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: counted as empty; appending reports its own failures.
        }
    }

    private void AddFound(KindFile file, long length)
    {
        file.Lines.AddLast((foundOrder++, length));
        file.Kept += length;
        keptBytes += length;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
