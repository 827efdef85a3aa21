/*
 * Gives each test an engine of its own: the constructor resets the shared engine state before it
 * builds the host, and Dispose ends the host, resets again and removes the data root.
 */
using Veyra;

namespace Veyra.Tests;

/// <summary>A headless host on a manual clock, pointed at a fresh temporary data root.</summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly string Root;
    protected readonly HeadlessHost Host;

    protected EngineFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "veyra-tests", Guid.NewGuid().ToString("N"));
        Engine.Reset();
        Host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
    }

    protected ScriptedInput Keys => Host.ScriptedInput!;

    public virtual void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
        // Cleanup is best effort: a file still held open, or a root that was never created, must
        // not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
