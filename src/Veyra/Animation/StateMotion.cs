using System.Numerics;

namespace Veyra.Animation;

/// <summary>
/// A simple procedural movement of the animated object while a state plays, so bodies visibly
/// move without clips. Motions work in deltas of the state's clock and hold no per-object data,
/// so one motion serves every animator sharing a controller and other code may still move the object.
/// Times passed in are seconds into the state, already held at the state's length when it does not loop.
/// </summary>
public abstract class StateMotion
{
    /// <summary>Moves <paramref name="target"/> as the state's clock runs from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/>.</summary>
    public abstract void Advance(Transform target, AnimatorState state, float fromSeconds, float toSeconds);

    /// <summary>Called when the state is left at <paramref name="atSeconds"/>; undo offsets that should not outlive the state.</summary>
    public virtual void Leave(Transform target, AnimatorState state, float atSeconds) { }

    /// <summary>Sways the local position by up to <paramref name="offset"/> along a sine, <paramref name="cyclesPerLoop"/> times per state cycle; leaving the state puts it back.</summary>
    public static StateMotion Bob(Vector3 offset, float cyclesPerLoop = 1f) => new BobMotion(offset, cyclesPerLoop);

    /// <summary>Turns the object about its local <paramref name="axis"/> at a steady rate.</summary>
    public static StateMotion Spin(Vector3 axis, float degreesPerSecond) => new SpinMotion(axis, degreesPerSecond);
}
