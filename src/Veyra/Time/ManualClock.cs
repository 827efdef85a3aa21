namespace Veyra;

/// <summary>A clock that moves only when told, so tests wait seconds without wall time.</summary>
public sealed class ManualClock : IClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        Volatile.Write(ref _now, _now + seconds);
    }
}
