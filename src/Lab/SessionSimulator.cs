namespace Lab;

/// <summary>The real SDK, cross-promotion and stand-ins on a headless host and the manual clock.</summary>
public sealed class SessionSimulator : ISessionSimulator
{
    public SessionResult Run(LabPlan plan, int configuration, int session) => throw new NotImplementedException();

    public void Dispose()
    {
    }
}
