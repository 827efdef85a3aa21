/*
 * Gathers session results that arrive in any order into one complete, sorted list. ReadFile parses
 * a file lazily, Order places results by position and rejects gaps and duplicates, and Write saves
 * the list as text that ReadFile can read back.
 */
namespace Lab.Workers;

/// <summary>Orders the results of every worker or shard by (configuration, session) and checks none is missing or twice.</summary>
public static class ResultMerge
{
    public static IReadOnlyList<SessionResult> Order(IEnumerable<SessionResult> results, LabPlan plan)
    {
        var configurations = plan.Configurations.Count;
        // One slot per pair, sorted by configuration and then session: with 10 sessions, session 3
        // of configuration 2 goes to slot 2 * 10 + 3 = 23.
        var slots = new SessionResult?[configurations * plan.Sessions];
        foreach (var r in results)
        {
            if (r.Configuration < 0 || r.Configuration >= configurations || r.Session < 0 || r.Session >= plan.Sessions)
                throw new InvalidDataException($"a result for session {r.Session} of configuration {r.Configuration} is outside the plan ({plan.Sessions} sessions, {configurations} configurations)");
            // The ref local aliases the array element, so the assignment below fills the array
            // itself.
            ref var slot = ref slots[r.Configuration * plan.Sessions + r.Session];
            if (slot is not null) throw new InvalidDataException($"session {r.Session} of configuration {r.Configuration} came back twice");
            slot = r;
        }
        // Dividing reverses the slot formula: 23 / 10 gives configuration 2 and 23 % 10 gives
        // session 3.
        var missing = Array.FindIndex(slots, s => s is null);
        if (missing >= 0)
        {
            var count = slots.Count(s => s is null);
            throw new InvalidDataException($"{count} results are missing, the first is session {missing % plan.Sessions} of configuration {missing / plan.Sessions}");
        }
        return slots!;
    }

    /// <summary>The merged results, one JSON line each: the same plan gives the same bytes.</summary>
    public static void Write(IReadOnlyList<SessionResult> ordered, string path)
    {
        // No byte-order mark and a fixed "\n" keep the bytes equal across operating systems; an
        // existing file is overwritten.
        using var writer = new StreamWriter(path, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        foreach (var r in ordered) writer.WriteLine(LabJson.Write(r));
    }

    /// <summary>Reads shard outputs (worker protocol lines) or merged results files (bare JSON lines).</summary>
    public static IEnumerable<SessionResult> ReadFile(string path)
    {
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            // Counted before the skip, so the number in an error matches the line in the file.
            number++;
            if (line.Length == 0 || line.StartsWith(WorkerProtocol.MemoryPrefix, StringComparison.Ordinal)) continue;
            var json = line.StartsWith(WorkerProtocol.ResultPrefix, StringComparison.Ordinal) ? line[WorkerProtocol.ResultPrefix.Length..] : line;
            SessionResult result;
            try
            {
                result = LabJson.ReadResult(json);
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new InvalidDataException($"{path}:{number}: not a session result: {e.Message}");
            }
            yield return result;
        }
    }
}
