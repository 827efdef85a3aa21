using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Natives.Analytics;

/// <summary>
/// Where the desktop analytics and crash-report libraries put what they receive: an in-memory list
/// tests read, and one JSON object a line appended to <see cref="EventsFileName"/> in the
/// persistent data directory (for a curious user). Thread-safe.
/// </summary>
public sealed class AnalyticsSink
{
    public const string EventsFileName = "analytics-events.jsonl";

    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly List<AnalyticsRecord> _records = new();

    /// <summary>Whether records are appended to the events file (on by default).</summary>
    public bool WriteToFile { get; set; } = true;

    /// <summary>The events file under the current persistent data directory.</summary>
    public static string EventsFilePath => Path.Combine(Veyra.Application.PersistentDataPath, EventsFileName);

    public IReadOnlyList<AnalyticsRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    /// <summary>Records of one library and method, in arrival order.</summary>
    public IReadOnlyList<AnalyticsRecord> Of(string library, string method)
    {
        lock (_gate) return _records.Where(r => r.Library == library && r.Method == method).ToArray();
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    internal void Add(AnalyticsRecord record)
    {
        lock (_gate)
        {
            _records.Add(record);
            if (!WriteToFile) return;
            try
            {
                File.AppendAllText(EventsFilePath, ToJsonLine(record) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Veyra.EngineLog.Warning("Could not write the analytics events file: " + e.Message);
            }
        }
    }

    internal static string ToJsonLine(AnalyticsRecord record)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = record.TimeUtc.ToString("O"),
            ["library"] = record.Library,
            ["method"] = record.Method,
            ["args"] = record.Arguments.Select(Plain).ToArray(),
            ["collected"] = record.Collected,
        };
        return JsonSerializer.Serialize(line, LineOptions);
    }

    private static object? Plain(object? value) => value switch
    {
        IReadOnlyList<KeyValuePair<string, object?>> entries => entries.ToDictionary(e => e.Key, e => Plain(e.Value)),
        float f when float.IsFinite(f) => f,
        double d when double.IsFinite(d) => d,
        float or double => value.ToString(),
        null or string or bool or int or long => value,
        _ => value.ToString(),
    };
}
