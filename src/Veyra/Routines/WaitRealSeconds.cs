namespace Veyra;

/// <summary>Waits a span of unscaled real time (unaffected by <see cref="Time.TimeScale"/>).</summary>
public sealed class WaitRealSeconds : YieldInstruction
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
