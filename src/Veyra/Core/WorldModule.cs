namespace Veyra;

/// <summary>
/// An engine subsystem plugged into the frame loop (physics, tweens, animation, particles).
/// Created on first use through <see cref="World.Module{T}"/> and disposed with the world.
/// </summary>
internal abstract class WorldModule : IDisposable
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Step 0, after input and scene loads.</summary>
    public virtual void FrameStart() { }

    /// <summary>Step 2, once per fixed step after the behaviours' fixed updates.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Step 3, after the behaviours' updates.</summary>
    public virtual void Update(float dt, float unscaledDt) { }

    /// <summary>Step 5, after the behaviours' late updates.</summary>
    public virtual void LateUpdate(float dt) { }

    public virtual void Dispose() { }
}
