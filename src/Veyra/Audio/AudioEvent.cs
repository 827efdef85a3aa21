namespace Veyra;

/// <summary>What a device was asked to play.</summary>
public enum AudioEventKind
{
    Effect,
    LoopStart,
    LoopStop,
}

/// <summary>
/// One play recorded by <see cref="NullAudioDevice"/>: the clip's name, the volume and pitch asked for, the master
/// volume in force (0 while muted) and the game time of the frame.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Name, float Volume, float Pitch, float Master, float Time)
{
    public override string ToString() =>
        FormattableString.Invariant($"{Time:0.00}s {Kind} {Name} v{Volume:0.00} p{Pitch:0.00}{(Master <= 0f ? " (muted)" : "")}");
}
