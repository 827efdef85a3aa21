using System.Numerics;
using Jitter2.Dynamics;

namespace Veyra;

/// <summary>
/// A rigid body: the volumes on its object (and on descendants without a body of their own) move with
/// it. A dynamic body is moved by gravity, forces and contacts and writes its pose back to the transform
/// after every physics step. A kinematic body is moved only by code through its transform; it pushes
/// dynamic bodies but nothing pushes it, and forces, gravity and velocities do not apply to it.
/// Moving the transform of a dynamic body from code teleports it there at the next step.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _linearDamping;

    // Every body shares one material: nothing in the game tunes it per body.
    private const float AngularDamping = 0.005f;
    private const float Friction = 0.2f;
    private const float Restitution = 0f;

    internal BodySimulation InternalSimulation = new();

    private RigidBody? Simulated => InternalSimulation.RigidBody;

    /// <summary>Mass in kilograms (default 1). Inertia follows the shapes of the volumes, scaled to this mass.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not positive, or not finite.</exception>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            Simulated?.SetMassInertia(value);
        }
    }

    /// <summary>A kinematic body follows its transform and ignores forces, gravity and contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Simulated is null) return;
            if (value)
            {
                Simulated.MotionType = MotionType.Kinematic;
                Simulated.Velocity = default;
                Simulated.AngularVelocity = default;
            }
            else
            {
                // A kinematic body that rested long enough sleeps with its island, and a wake-up request does not
                // always reach it once it turns dynamic (cubes resting on the ground stayed frozen). A fresh body is awake.
                PhysicsModule.Current.Respawn(this);
            }
        }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> pulls this body (default true).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Simulated is not null)
            {
                Simulated.AffectedByGravity = value;
                Simulated.SetActivationState(true);
            }
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Simulated is not null && !_isKinematic ? Simulated.Velocity : InternalSimulation.KeptVelocity;
        set
        {
            InternalSimulation.KeptVelocity = value;
            if (Simulated is not null && !_isKinematic)
            {
                Simulated.Velocity = value;
                Simulated.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in radians per second (axis times speed).</summary>
    public Vector3 AngularVelocity
    {
        get => Simulated is not null && !_isKinematic ? Simulated.AngularVelocity : InternalSimulation.KeptAngularVelocity;
        set
        {
            InternalSimulation.KeptAngularVelocity = value;
            if (Simulated is not null && !_isKinematic)
            {
                Simulated.AngularVelocity = value;
                Simulated.SetActivationState(true);
            }
        }
    }

    /// <summary>Fraction of the linear velocity lost every physics step, 0..1 (default 0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0..1.</exception>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            if (value is not (>= 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), "Expected a value in 0..1.");
            _linearDamping = value;
            ApplyMaterial();
        }
    }

    /// <summary>Whether the body currently takes part in the simulation.</summary>
    public bool IsSimulated => Simulated is not null;

    /// <summary>A resting body is put to sleep by the simulation until something touches or moves it.</summary>
    public bool IsSleeping => Simulated is not null && !Simulated.IsActive;

    public void WakeUp() => Simulated?.SetActivationState(true);

    /// <summary>
    /// Pushes the body at the next physics step. <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act for exactly one step (so a force changes the velocity by
    /// F·dt/m); <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> apply at once
    /// at that step. Pushes add up. A body that is kinematic or outside the simulation at that step
    /// drops them.
    /// </summary>
    /// <exception cref="ArgumentException">A component of the force is not finite.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The mode is not a <see cref="ForceMode"/>.</exception>
    /// <exception cref="ObjectDestroyedException">The body is destroyed.</exception>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            throw new ArgumentException("The force must be finite.", nameof(force));
        switch (mode)
        {
            case ForceMode.Force: InternalSimulation.PendingRate += force / _mass; break;
            case ForceMode.Acceleration: InternalSimulation.PendingRate += force; break;
            case ForceMode.Impulse: InternalSimulation.PendingDelta += force / _mass; break;
            case ForceMode.VelocityChange: InternalSimulation.PendingDelta += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        if (!InternalSimulation.ForceQueued)
        {
            InternalSimulation.ForceQueued = true;
            PhysicsModule.Current.QueueForce(this);
        }
    }

    internal void ApplyMaterial()
    {
        if (Simulated is null) return;
        Simulated.Damping = (_linearDamping, AngularDamping);
        Simulated.Friction = Friction;
        Simulated.Restitution = Restitution;
    }

    protected override void OnEnable()
    {
        InternalSimulation.Transform = Transform;
        PhysicsModule.Current.MarkDirty(this);
    }

    protected override void OnDisable() => World.Current.TryModule<PhysicsModule>()?.MarkDirty(this);

    protected override void OnCloned(Component original) => InternalSimulation = new();
}
