/*
 * Fixes the kind strings ReceivedLog works with: it makes one list per entry of All, throws for a
 * record of another kind, and names the disk files after them.
 */
namespace PublisherBackend.Recording;

/// <summary>Names of the groups of received requests, as used under "/inspect/".</summary>
public static class RecordKind
{
    public const string Queue = "queue";
    public const string Events = "events";
    public const string ImpressionData = "impression-data";
    public const string Tracking = "tracking";
    public const string Clicks = "clicks";
    public const string RemoteConfig = "remote-config";
    public const string Downloads = "downloads";
    public const string Probes = "probes";
    public const string Store = "store";
    public const string Faults = "faults";

    /// <summary>
    /// A new constant must be added here too, or ReceivedLog.Add throws for its records.
    /// </summary>
    public static IReadOnlyList<string> All { get; } =
        [Queue, Events, ImpressionData, Tracking, Clicks, RemoteConfig, Downloads, Probes, Store, Faults];
}
