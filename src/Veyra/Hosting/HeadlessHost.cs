namespace Veyra;

/// <summary>
/// Runs the frame loop without a window. With the default manual clock every frame advances time
/// by exactly the step given, so "wait 3 seconds" costs no wall time.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(HostOptions? options = null) : base(options, new ManualClock())
    {
        Application.IsBatchMode = true;
    }

    public ManualClock? ManualClock => Clock as ManualClock;

    /// <summary>Advances a manual clock by <paramref name="dt"/> and runs one frame; a real clock just runs a frame.</summary>
    public void Step(float dt = DefaultStep)
    {
        ManualClock?.Advance(dt);
        RunOneFrame();
    }

    public void RunFrames(int frames, float dt = DefaultStep)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public void RunFor(float seconds, float dt = DefaultStep)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        RunFrames(frames, dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeoutSeconds"/> of clock time passed first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds, float dt = DefaultStep)
    {
        int frames = (int)Math.Ceiling(timeoutSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Runs on a real clock until the application quits or <paramref name="stop"/> says so, at roughly <paramref name="targetFps"/>.</summary>
    public void RunRealtime(Func<bool>? stop = null, int targetFps = 60)
    {
        var pacer = new FramePacer(Math.Max(1, targetFps));
        double step = 1.0 / pacer.FramesPerSecond;
        while (!Application.QuitRequested && !(stop?.Invoke() ?? false))
        {
            ManualClock?.Advance(step);
            RunOneFrame();
            pacer.Wait(QuitSignals.Token);
        }
    }
}
