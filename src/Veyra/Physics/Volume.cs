using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Veyra;

/// <summary>
/// A collision volume (box, sphere or capsule) placed at <see cref="Center"/> in the object's local
/// space and scaled with the object. A volume belongs to the nearest enabled <see cref="PhysicsBody"/>
/// on its object or an ancestor and moves with it; a volume without a body is static and follows its
/// transform whenever code moves it. A volume on an inactive object, or disabled, takes no part in the
/// simulation, in triggers or in ray casts.
/// <para>
/// A trigger volume (<see cref="IsTrigger"/>) pushes nothing and is pushed by nothing; see
/// <see cref="Physics"/> for when it reports <c>OnTriggerEnter</c>.
/// </para>
/// </summary>
public abstract class Volume : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    internal VolumeSimulation InternalSimulation = new();

    private protected Volume() { }

    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World.Current.TryModule<PhysicsModule>()?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The body that carries this volume, or null when the volume is static or not simulated.</summary>
    public PhysicsBody? AttachedBody => InternalSimulation.AttachedTo;

    /// <summary>Whether the volume currently takes part in the simulation.</summary>
    public bool IsSimulated => InternalSimulation.Shape is not null;

    /// <summary>The volume's shape centred on the volume's own origin, with the object's world scale applied.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    private protected void ShapeChanged()
    {
        if (InternalSimulation.Shape is not null) World.Current.TryModule<PhysicsModule>()?.MarkDirty(this);
    }

    protected override void OnEnable()
    {
        InternalSimulation.Transform = Transform;
        PhysicsModule.Current.MarkDirty(this);
    }

    protected override void OnDisable() => World.Current.TryModule<PhysicsModule>()?.MarkDirty(this);

    protected override void OnCloned(Component original) => InternalSimulation = new();

    // The simulation cannot build a flat or inside-out shape: a size keeps its magnitude and never drops below 0.1 mm.
    internal static float ShapeExtent(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
