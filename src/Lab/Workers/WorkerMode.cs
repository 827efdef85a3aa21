using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lab.Workers;

/// <summary>
/// The worker side: one process runs its sessions one after another (the engine's state is per process) and writes
/// each result as soon as it is done.
/// </summary>
public static class WorkerMode
{
    /// <summary>
    /// Runs the tasks read from <paramref name="tasks"/> (or, with a range, every configuration of sessions
    /// <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1) and writes the protocol
    /// lines to <paramref name="output"/>. Returns the exit code.
    /// </summary>
    public static int Run(LabPlan plan, ISessionSimulator simulator, TextReader? tasks, int first, int count, TextWriter output, TextWriter error)
    {
        IEnumerable<(int Configuration, int Session)> work = tasks is null ? Range(plan, first, count) : Read(tasks, plan, error);
        foreach (var (configuration, session) in work)
        {
            SessionResult result;
            try
            {
                result = simulator.Run(plan, configuration, session);
            }
            catch (Exception e)
            {
                error.WriteLine($"session {session} of configuration {configuration} failed: {e}");
                return 1;
            }
            if (result.Configuration != configuration || result.Session != session)
            {
                error.WriteLine($"session {session} of configuration {configuration} came back as session {result.Session} of configuration {result.Configuration}");
                return 1;
            }
            output.Write(WorkerProtocol.ResultPrefix);
            output.WriteLine(LabJson.Write(result));
            output.Flush();
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        output.WriteLine(WorkerProtocol.MemoryPrefix + self.PeakWorkingSet64.ToString(CultureInfo.InvariantCulture));
        output.Flush();
        return 0;
    }

    /// <summary>Entry of the hidden worker command: the real standard output carries the protocol only.</summary>
    public static int RunProcess(string planPath, int? first, int? count, Func<ISessionSimulator> createSimulator)
    {
        var protocol = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
        // Anything the simulated stack prints goes to standard error, never into the result stream.
        Console.SetOut(Console.Error);
        if (LabJson.ReadPlanFile(planPath) is not { } plan) return 2;
        if (first is not null != count is not null)
        {
            Console.Error.WriteLine("--first and --count go together.");
            return 2;
        }
        if (first < 0 || count < 0 || first + count > plan.Sessions)
        {
            Console.Error.WriteLine($"sessions {first} to {first + count - 1} are outside the plan's 0 to {plan.Sessions - 1}.");
            return 2;
        }
        using var simulator = createSimulator();
        try
        {
            return Run(plan, simulator, first is null ? Console.In : null, first ?? 0, count ?? 0, protocol, Console.Error);
        }
        catch (InvalidDataException)
        {
            return 1;
        }
    }

    private static IEnumerable<(int, int)> Range(LabPlan plan, int first, int count)
    {
        for (var s = first; s < first + count; s++)
            for (var c = 0; c < plan.Configurations.Count; c++)
                yield return (c, s);
    }

    private static IEnumerable<(int, int)> Read(TextReader tasks, LabPlan plan, TextWriter error)
    {
        while (tasks.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            if (!WorkerProtocol.TryParseTask(line, out var c, out var s) || c >= plan.Configurations.Count || s >= plan.Sessions)
            {
                error.WriteLine($"not a task of this plan: \"{line}\"");
                throw new InvalidDataException("bad task line");
            }
            yield return (c, s);
        }
    }
}
