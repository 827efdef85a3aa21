namespace Lab.Workers;

/// <summary>
/// The lines between the coordinator and a worker. To a worker's standard input: one task per line,
/// "configuration session". From its standard output: "R " and a result's JSON per finished session, then
/// "M " and its peak working set in bytes once its input has ended. A shard run (a range of sessions)
/// writes the same lines, so its output file merges the same way.
/// </summary>
public static class WorkerProtocol
{
    public const string ResultPrefix = "R ";
    public const string MemoryPrefix = "M ";

    public static string Task(int configuration, int session) => configuration + " " + session;

    public static bool TryParseTask(string line, out int configuration, out int session)
    {
        configuration = session = 0;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out configuration)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out session);
    }
}
