using System.Text.Json;
using System.Text.Json.Serialization;

namespace PublisherBackend.Recording;

/// <summary>
/// Everything the backend received, grouped by kind, in arrival order. Safe to use from
/// any thread; readers get snapshots.
/// </summary>
public sealed class ReceivedLog
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
    };

    private readonly object gate = new();
    private readonly Dictionary<string, LinkedList<ReceivedRequest>> byKind = new(StringComparer.Ordinal);
    private readonly int maxPerKind;
    private readonly string? diskDirectory;
    private long nextId;

    public ReceivedLog(int maxPerKind = 10_000, string? diskDirectory = null)
    {
        if (maxPerKind < 1) throw new ArgumentOutOfRangeException(nameof(maxPerKind));
        this.maxPerKind = maxPerKind;
        this.diskDirectory = diskDirectory;
        if (diskDirectory != null) Directory.CreateDirectory(diskDirectory);
        foreach (var kind in RecordKind.All) byKind[kind] = new LinkedList<ReceivedRequest>();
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
            list.AddLast(stored);
            while (list.Count > maxPerKind) list.RemoveFirst();
            if (diskDirectory != null)
            {
                // Under the lock so lines of concurrent requests never interleave.
                try
                {
                    File.AppendAllText(Path.Combine(diskDirectory, stored.Kind + ".jsonl"),
                        JsonSerializer.Serialize(stored, JsonOptions) + "\n");
                }
                catch (IOException)
                {
                    // The in-memory record is what inspection serves; a full disk must not fail the request.
                }
            }
        }
        Recorded?.Invoke(stored);
        return stored;
    }

    /// <summary>Records of one kind, oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> Get(string kind)
    {
        lock (gate)
        {
            return byKind.TryGetValue(kind, out var list)
                ? list.ToList()
                : throw new ArgumentException($"Unknown record kind '{kind}'.", nameof(kind));
        }
    }

    /// <summary>Every record, oldest first.</summary>
    public IReadOnlyList<ReceivedRequest> GetAll()
    {
        lock (gate) return byKind.Values.SelectMany(l => l).OrderBy(r => r.Id).ToList();
    }

    public IReadOnlyDictionary<string, int> Counts()
    {
        lock (gate) return byKind.ToDictionary(p => p.Key, p => p.Value.Count);
    }

    public void Clear()
    {
        lock (gate) foreach (var list in byKind.Values) list.Clear();
    }

    public void Clear(string kind)
    {
        lock (gate)
        {
            if (!byKind.TryGetValue(kind, out var list))
                throw new ArgumentException($"Unknown record kind '{kind}'.", nameof(kind));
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
