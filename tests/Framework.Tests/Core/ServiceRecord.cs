/*
 * Keeps one process-wide list of signed entries in call order, which Started and Stopped filter by
 * first character and return without it; entries outlive a test until Clear.
 */
namespace Framework.Tests.Core;

/// <summary>What the test services did, in order ("+Name" started, "-Name" stopped).</summary>
public static class ServiceRecord
{
    private static readonly List<string> Events = new();

    public static void Add(string entry)
    {
        lock (Events) Events.Add(entry);
    }

    public static List<string> Started => Snapshot().Where(e => e[0] == '+').Select(e => e[1..]).ToList();

    public static List<string> Stopped => Snapshot().Where(e => e[0] == '-').Select(e => e[1..]).ToList();

    public static List<string> Snapshot()
    {
        // Copies under the lock, so callers can enumerate while other threads add.
        lock (Events) return Events.ToList();
    }

    public static void Clear()
    {
        lock (Events) Events.Clear();
    }
}
