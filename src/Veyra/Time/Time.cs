namespace Veyra;

/// <summary>
/// Frame time. Scaled values follow <see cref="TimeScale"/>; unscaled and real-time values do not.
/// Inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the host started.</summary>
    public static float TimeSinceStart => (float)S.TimeSinceStart;

    /// <summary>Unscaled seconds of frame time since the host started.</summary>
    public static float UnscaledTime => (float)S.UnscaledTime;

    /// <summary>Real seconds since the host started, read from its clock (advances inside a frame on a real clock).</summary>
    public static float RealtimeSinceStartup => (float)(World.Current.Clock.Now - World.Current.ClockOrigin);

    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative.</exception>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public static long FrameCount => S.FrameCount;
}
