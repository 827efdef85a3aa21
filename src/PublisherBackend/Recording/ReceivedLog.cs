using System.Text.Json;
using System.Text.Json.Serialization;

namespace PublisherBackend.Recording;

/// <summary>
/// Everything the backend received, grouped by kind, in arrival order, within a count per kind
/// and a byte total (each record measured as its JSON text), oldest dropped first; the files on
/// disk have the same limits. Safe to use from any thread; readers get snapshots.
/// </summary>
public sealed class ReceivedLog
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    public const int DefaultMaxPerKind = 10_000;
    public const long DefaultMaxBytes = 32L * 1024 * 1024;

    private readonly object gate = new();
    private readonly Dictionary<string, LinkedList<(ReceivedRequest Record, int Size)>> byKind = new(StringComparer.Ordinal);
    private readonly int maxPerKind;
    private readonly long maxBytes;
    private readonly RecordFiles? files;
    private long bytes;
    private long nextId;

    /// <param name="maxPerKind">Most records kept per kind.</param>
    /// <param name="diskDirectory">Where the JSON-lines files go; null keeps the records in memory only.</param>
    /// <param name="maxBytes">Most bytes kept over all kinds, in memory and, separately, on disk.</param>
    public ReceivedLog(int maxPerKind = DefaultMaxPerKind, string? diskDirectory = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerKind, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        this.maxPerKind = maxPerKind;
        this.maxBytes = maxBytes;
        foreach (var kind in RecordKind.All) byKind[kind] = new LinkedList<(ReceivedRequest, int)>();
        if (diskDirectory != null) files = new RecordFiles(diskDirectory, RecordKind.All, maxPerKind, maxBytes);
    }

    /// <summary>Bytes of the records held in memory, each measured as its JSON text.</summary>
    public long Bytes
    {
        get
        {
            lock (gate) return bytes;
        }
    }

    /// <summary>Bytes of the records in the files on disk; 0 without them.</summary>
    public long DiskBytes
    {
        get
        {
            lock (gate) return files?.Bytes ?? 0;
        }
    }

    /// <summary>Raised after a record is added, on the thread that handled the request.</summary>
    public event Action<ReceivedRequest>? Recorded;

    public ReceivedRequest Add(ReceivedRequest request)
    {
        ReceivedRequest stored;
        lock (gate)
        {
            if (!byKind.TryGetValue(request.Kind, out var list))
                throw new ArgumentException($"Unknown record kind '{request.Kind}'.", nameof(request));
            stored = request with { Id = ++nextId, Time = request.Time == default ? DateTimeOffset.UtcNow : request.Time };
            var line = JsonSerializer.SerializeToUtf8Bytes(stored, JsonOptions);
            list.AddLast((stored, line.Length));
            bytes += line.Length;
            while (list.Count > maxPerKind) RemoveFirst(list);
            while (bytes > maxBytes) RemoveFirst(byKind.Values.Where(l => l.Count > 0).MinBy(l => l.First!.Value.Record.Id)!);

            // Under the lock so lines of concurrent requests never interleave. The in-memory
            // record is what inspection serves; a full disk must not fail the request.
            files?.Append(stored.Kind, stored.Id, line);
        }
        Recorded?.Invoke(stored);
        return stored;
    }

    private void RemoveFirst(LinkedList<(ReceivedRequest Record, int Size)> list)
    {
        bytes -= list.First!.Value.Size;
        list.RemoveFirst();
    }

    /// <summary>Records of one kind, oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> Get(string kind)
    {
        lock (gate)
        {
            return byKind.TryGetValue(kind, out var list)
                ? list.Select(e => e.Record).ToList()
                : throw new ArgumentException($"Unknown record kind '{kind}'.", nameof(kind));
        }
    }

    /// <summary>Every record, oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> GetAll()
    {
        lock (gate) return byKind.Values.SelectMany(l => l).Select(e => e.Record).OrderBy(r => r.Id).ToList();
    }

    public IReadOnlyDictionary<string, int> Counts()
    {
        lock (gate) return byKind.ToDictionary(p => p.Key, p => p.Value.Count);
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var list in byKind.Values) list.Clear();
            bytes = 0;
        }
    }

    public void Clear(string kind)
    {
        lock (gate)
        {
            if (!byKind.TryGetValue(kind, out var list))
                throw new ArgumentException($"Unknown record kind '{kind}'.", nameof(kind));
            bytes -= list.Sum(e => (long)e.Size);
            list.Clear();
        }
    }

    /// <summary>
    /// Waits until at least <paramref name="count"/> records of <paramref name="kind"/> exist;
    /// for tests whose client sends in the background.
    /// </summary>
    public async Task<IReadOnlyList<ReceivedRequest>> WaitForAsync(string kind, int count, TimeSpan timeout)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnRecorded(ReceivedRequest r)
        {
            if (r.Kind == kind && Get(kind).Count >= count) done.TrySetResult();
        }
        Recorded += OnRecorded;
        try
        {
            if (Get(kind).Count < count)
                await done.Task.WaitAsync(timeout);
            return Get(kind);
        }
        finally
        {
            Recorded -= OnRecorded;
        }
    }
}
