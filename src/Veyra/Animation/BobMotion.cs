/*
 * Sways an object by adding only the change in offset between two times, so no rest position is
 * stored and movement from elsewhere is kept. Leave takes out the offset still applied, so its
 * time must match where the last Advance ended.
 */
using System.Numerics;

namespace Veyra.Animation;

/// <summary>A sine sway of the local position, back at rest at the start and end of every cycle.</summary>
public sealed class BobMotion : StateMotion
{
    public BobMotion(Vector3 offset, float cyclesPerLoop = 1f)
    {
        Offset = offset;
        CyclesPerLoop = cyclesPerLoop;
    }

    public Vector3 Offset { get; }

    public float CyclesPerLoop { get; }

    public Vector3 OffsetAt(AnimatorState state, float seconds)
    {
        if (state.Duration <= 0f) return Vector3.Zero;
        // With one cycle per loop and a duration of 2, 0.5 seconds gives the full Offset and 1
        // second gives about zero.
        return Offset * MathF.Sin(2f * MathF.PI * CyclesPerLoop * seconds / state.Duration);
    }

    public override void Advance(Transform target, AnimatorState state, float fromSeconds, float toSeconds)
        => target.LocalPosition += OffsetAt(state, toSeconds) - OffsetAt(state, fromSeconds);

    public override void Leave(Transform target, AnimatorState state, float atSeconds)
        => target.LocalPosition -= OffsetAt(state, atSeconds);
}
