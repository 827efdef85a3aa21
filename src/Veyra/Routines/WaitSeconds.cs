namespace Veyra;

/// <summary>Waits a span of scaled game time (affected by <see cref="Time.TimeScale"/>).</summary>
public sealed class WaitSeconds : YieldInstruction
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
