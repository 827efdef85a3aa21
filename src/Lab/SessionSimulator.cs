using Lab.Simulation;

namespace Lab;

/// <summary>
/// The real SDK, cross-promotion and stand-ins on a headless host and the manual clock. One instance serves a
/// whole worker process: the local backend starts once and stays; everything else (engine state, data root,
/// backend recording, remote values and campaign) is made afresh for every session, so a session's result
/// depends only on the plan, the configuration and the session's number.
/// </summary>
public sealed class SessionSimulator : ISessionSimulator
{
    private readonly string _workRoot = Path.Combine(Path.GetTempPath(), "quorra-lab", Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
    private SharedBackend? _backend;

    public SessionResult Run(LabPlan plan, int configuration, int session)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var seed = SessionSeeds.For(plan.Seed, session);
        return Run(plan, configuration, session, SimulatedPlayer.Draw(plan.Player, seed), out _);
    }

    /// <summary>Runs <paramref name="player"/> (drawn or scripted) in session <paramref name="session"/>.</summary>
    internal SessionResult Run(LabPlan plan, int configuration, int session, SimulatedPlayer player, out SessionRecorder? recorder)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(player);
        if (configuration < 0 || configuration >= plan.Configurations.Count)
            throw new ArgumentOutOfRangeException(nameof(configuration), configuration, "The plan has " + plan.Configurations.Count + " configurations.");
        var seed = SessionSeeds.For(plan.Seed, session);
        _backend ??= SharedBackend.Start(Path.Combine(_workRoot, "backend"));
        // The same folder name for every session, emptied between them: paths the code writes into its records
        // are then the same whichever sessions ran before.
        var root = Path.Combine(_workRoot, "device");
        DeleteQuietly(root);
        var run = new SessionRun(_backend, plan, plan.Configurations[configuration], player, seed, root);
        try
        {
            return run.Run(configuration, session);
        }
        finally
        {
            recorder = run.Recorder;
            DeleteQuietly(root);
        }
    }

    public void Dispose()
    {
        _backend?.Dispose();
        _backend = null;
        DeleteQuietly(_workRoot);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
