using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Veyra;

/// <summary>
/// What the physics module keeps on a volume. Only <see cref="PhysicsModule"/> writes it; the volume reads
/// it for its public state. A copied volume starts from a fresh one (<c>new()</c>, not <c>default</c>: the
/// list indices start at -1).
/// </summary>
internal struct VolumeSimulation
{
    public VolumeSimulation() { }

    /// <summary>The volume's transform, cached when the volume is enabled.</summary>
    public Transform? Transform;

    /// <summary>The volume's shape in the simulation; null while the volume takes no part.</summary>
    public RigidBodyShape? Shape;

    /// <summary>The body that carries the shape; null for a static volume.</summary>
    public PhysicsBody? AttachedTo;

    /// <summary>The static simulation body that carries the shape of a volume without a body.</summary>
    public RigidBody? StaticBody;

    /// <summary>Orders the two sides of a trigger pair; 0 until the volume first enters, kept while it is rebuilt
    /// so a pair that overlaps across a rebuild does not report again.</summary>
    public int Id;

    /// <summary>Queued for a membership check at the next sync.</summary>
    public bool Dirty;

    /// <summary>Places in the module's lists of static, trigger and offset volumes; -1 when not in the list.</summary>
    public int StaticIndex = -1;
    public int TriggerIndex = -1;
    public int OffsetIndex = -1;

    /// <summary>The transform version the simulation last saw.</summary>
    public int SyncedVersion;

    /// <summary>The world scale the shape was built with.</summary>
    public Vector3 BuiltScale;

    /// <summary>The volume's pose relative to the body that carries it (identity when on the body's own object).</summary>
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;
}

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
