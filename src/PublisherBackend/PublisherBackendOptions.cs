using PublisherBackend.Recording;

namespace PublisherBackend;

/// <summary>Settings of one backend instance.</summary>
public sealed class PublisherBackendOptions
{
    /// <summary>
    /// Folder holding the campaign file, the remote-configuration values, the served files and
    /// the recorded requests. Created, and filled with defaults, when missing.
    /// </summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>
    /// Addresses to listen on ("http://127.0.0.1:0" picks a free port). Only loopback hosts
    /// are accepted.
    /// </summary>
    public IList<string> Urls { get; set; } = ["http://127.0.0.1:0"];

    /// <summary>
    /// Where click addresses redirect to; the promoted app's identifier is appended as "?id=".
    /// Empty means the store page this backend serves itself, so nothing leaves the machine.
    /// </summary>
    public string StorePageAddress { get; set; } = "";

    /// <summary>Append every recorded request to a JSON-lines file under "recorded/".</summary>
    public bool RecordToDisk { get; set; } = true;

    /// <summary>Most records kept per kind, in memory and on disk; older ones are dropped first.</summary>
    public int MaxRecordsPerKind { get; set; } = ReceivedLog.DefaultMaxPerKind;

    /// <summary>
    /// Most bytes of records kept over all kinds (each measured as its JSON line), in memory and,
    /// separately, in the files on disk; older ones are dropped first.
    /// </summary>
    public long MaxRecordedBytes { get; set; } = ReceivedLog.DefaultMaxBytes;

    /// <summary>
    /// Largest request body accepted (413 beyond it, unread). The impression-data endpoint takes
    /// up to this; the queue, event and fault endpoints, whose bodies are a few hundred bytes,
    /// at most 64 KB.
    /// </summary>
    public long MaxRequestBodyBytes { get; set; } = 256 * 1024;

    /// <summary>Write one line per request and the framework's warnings to the console.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Seed of the random source used by fractional faults; null seeds from the clock.</summary>
    public int? FaultRandomSeed { get; set; }

    public static string DefaultDataDirectory() =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "QuorraDart", "PublisherBackend");
}
