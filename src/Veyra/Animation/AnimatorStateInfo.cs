namespace Veyra.Animation;

/// <summary>The state playing on a layer. <see cref="NormalizedTime"/> counts cycles: 0.5 is halfway through the first,
/// 2.25 a quarter into the third; a non-looping state keeps counting past 1 while it holds its last pose.</summary>
public readonly record struct AnimatorStateInfo(AnimatorState? State, float NormalizedTime)
{
    public string Name => State?.Name ?? string.Empty;

    /// <summary>Seconds of one cycle.</summary>
    public float Length => State?.Duration ?? 0f;

    public bool IsName(string name) => State is not null && State.Name == name;
}
