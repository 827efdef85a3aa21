namespace PublisherBackend.Faults;

/// <summary>Names of the endpoints faults can be injected into.</summary>
public static class BackendEndpoint
{
    public const string Queue = "queue";
    public const string Event = "event";
    public const string SendData = "send-data";
    public const string RemoteConfig = "remote-config";
    public const string Creatives = "creatives";
    public const string Files = "files";
    public const string Impression = "impression";
    public const string Click = "click";
    public const string Store = "store";
    public const string Probe = "probe";

    /// <summary>Matches every endpoint above (never the inspection or admin endpoints).</summary>
    public const string Any = "*";

    public static IReadOnlyList<string> All { get; } =
        [Queue, Event, SendData, RemoteConfig, Creatives, Files, Impression, Click, Store, Probe];
}
