namespace Lab;

/// <summary>Runs sessions one after another in this process (the engine's state is per process).</summary>
public interface ISessionSimulator : IDisposable
{
    /// <summary>Simulates session <paramref name="session"/> of the plan under configuration <paramref name="configuration"/>.</summary>
    SessionResult Run(LabPlan plan, int configuration, int session);
}
