using Veyra;

namespace Game.Tests;

/// <summary>A headless host on a manual clock with a fresh data root; tests build their scene through <see cref="Build"/>.</summary>
public abstract class GameFixture : IDisposable
{
    protected readonly string Root;
    protected readonly HeadlessHost Host;

    protected GameFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorra-game-tests", Guid.NewGuid().ToString("N"));
        Engine.Reset();
        // The start scene brings up the game SDK, which would start the framework on its first look; these
        // tests play the game, so the framework stays down (its start is the game session's and the SDK's tests').
        TextResources.Set("Core/config", "{\"servicesFacade\":{\"initializeCoreAutomatically\":false}}");
        Host = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
        // The level's tests press the developer keys; the gate itself has its own tests.
        DeveloperKeys.Enabled = true;
    }

    protected ScriptedInput Keys => Host.ScriptedInput!;

    /// <summary>Registers and loads a scene built by <paramref name="build"/>; no frame has run yet.</summary>
    protected void Build(Action build, string name = "test")
    {
        Scenes.Register(name, _ => build());
        Scenes.Load(name);
    }

    protected void Frames(int n = 1) => Host.RunFrames(n);

    protected void Seconds(float s) => Host.RunFor(s);

    public virtual void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
