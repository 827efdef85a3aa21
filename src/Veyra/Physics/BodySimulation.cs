using System.Numerics;
using Jitter2.Dynamics;

namespace Veyra;

/// <summary>
/// What the physics module keeps on a body. Only <see cref="PhysicsModule"/> and the body itself write it.
/// A copied body starts from a fresh one (<c>new()</c>: it has a list of its own and its index is -1).
/// </summary>
internal struct BodySimulation
{
    public BodySimulation() { }

    /// <summary>The simulation body; null while the body takes no part.</summary>
    public RigidBody? RigidBody;

    /// <summary>The body's transform, cached when the body is enabled.</summary>
    public Transform? Transform;

    /// <summary>The volumes the body carries.</summary>
    public List<Volume> Volumes = new();

    /// <summary>Place in the module's list of bodies; -1 when not simulated.</summary>
    public int Index = -1;

    /// <summary>Queued for a membership check at the next sync.</summary>
    public bool Dirty;

    /// <summary>The transform version the simulation last saw.</summary>
    public int SyncedVersion;

    /// <summary>The world scale the body's own volumes were built with.</summary>
    public Vector3 BuiltScale;

    /// <summary>The velocities of a body outside the simulation (or kinematic): set by code, taken over when it enters.</summary>
    public Vector3 KeptVelocity;
    public Vector3 KeptAngularVelocity;

    /// <summary>Pushes queued for the next step: a change per second (forces, accelerations) and an immediate change.</summary>
    public Vector3 PendingRate;
    public Vector3 PendingDelta;

    /// <summary>The body is in the module's list of pending pushes.</summary>
    public bool ForceQueued;
}
