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
