namespace Veyra;

/// <summary><see cref="Count"/> particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
