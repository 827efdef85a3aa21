/*
 * Resets the engine before and after each derived test, and supplies a recording URL launcher, a
 * log capture and a common time limit.
 */
using Veyra;

namespace Platform.Tests;

/// <summary>Fresh platform globals for every test, and no log files.</summary>
public abstract class PlatformTestBase : IDisposable
{
    protected PlatformTestBase()
    {
        Engine.Reset();
        EngineLog.FileEnabled = false;
        EngineLog.ConsoleEnabled = false;
        // Property initializers run before this constructor body, so Launcher already exists here.
        Platform.Android.AndroidSystem.UrlLauncher = Launcher;
        Log = EngineLog.Capture();
    }

    protected RecordingUrlLauncher Launcher { get; } = new();

    protected LogCapture Log { get; }

    protected static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public virtual void Dispose()
    {
        // Callbacks must finish before the reset, or they would run against cleared state.
        Assert.True(Platform.Java.PlatformCallbackThread.WaitUntilIdle(Wait), "platform callbacks still running");
        Log.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }
}
