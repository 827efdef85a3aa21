namespace Veyra;

internal sealed class TimeState
{
    public double TimeSinceStart;
    public double RealtimeSinceStartup;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public long FrameCount;
    public bool InFixedStep;

    /// <summary>The application is paused (in the background): game time stands still, real time goes on.</summary>
    public bool Suspended;
}
