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
    private float _angularDamping = 0.005f;
    private float _friction = 0.2f;
    private float _restitution;

    // Simulation state, owned by PhysicsModule.
    internal RigidBody? _rigidBody;
    internal Transform? _transform;
    internal List<Volume> _volumes = new();
    internal int _index = -1;
    internal bool _dirty;
    internal int _syncedVersion;
    internal Vector3 _builtScale;
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;
    internal Vector3 _pendingRate;
    internal Vector3 _pendingDelta;
    internal bool _forceQueued;

    /// <summary>Mass in kilograms (default 1). Inertia follows the shapes of the volumes, scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            _rigidBody?.SetMassInertia(value);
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
            if (_rigidBody is null) return;
            if (value)
            {
                _rigidBody.MotionType = MotionType.Kinematic;
                _rigidBody.Velocity = default;
                _rigidBody.AngularVelocity = default;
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
            if (_rigidBody is not null)
            {
                _rigidBody.AffectedByGravity = value;
                _rigidBody.SetActivationState(true);
            }
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => _rigidBody is not null && !_isKinematic ? _rigidBody.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (_rigidBody is not null && !_isKinematic)
            {
                _rigidBody.Velocity = value;
                _rigidBody.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in radians per second (axis times speed).</summary>
    public Vector3 AngularVelocity
    {
        get => _rigidBody is not null && !_isKinematic ? _rigidBody.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_rigidBody is not null && !_isKinematic)
            {
                _rigidBody.AngularVelocity = value;
                _rigidBody.SetActivationState(true);
            }
        }
    }

    /// <summary>Fraction of the linear velocity lost every physics step, 0..1 (default 0).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Fraction(value); ApplyMaterial(); }
    }

    /// <summary>Fraction of the angular velocity lost every physics step, 0..1 (default 0.005).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Fraction(value); ApplyMaterial(); }
    }

    /// <summary>Friction coefficient of contacts with this body (default 0.2).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); ApplyMaterial(); }
    }

    /// <summary>Bounciness 0..1 (default 0).</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Fraction(value); ApplyMaterial(); }
    }

    /// <summary>Whether the body currently takes part in the simulation.</summary>
    public bool IsSimulated => _rigidBody is not null;

    /// <summary>A resting body is put to sleep by the simulation until something touches or moves it.</summary>
    public bool IsSleeping => _rigidBody is not null && !_rigidBody.IsActive;

    /// <summary>The volumes this body carries.</summary>
    public IReadOnlyList<Volume> Volumes => _volumes;

    public void WakeUp() => _rigidBody?.SetActivationState(true);

    /// <summary>
    /// Pushes the body at the next physics step. <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act for exactly one step (so a force changes the velocity by
    /// F·dt/m); <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> apply at once
    /// at that step. Pushes add up. A body that is kinematic or outside the simulation at that step
    /// drops them.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            throw new ArgumentException("The force must be finite.", nameof(force));
        switch (mode)
        {
            case ForceMode.Force: _pendingRate += force / _mass; break;
            case ForceMode.Acceleration: _pendingRate += force; break;
            case ForceMode.Impulse: _pendingDelta += force / _mass; break;
            case ForceMode.VelocityChange: _pendingDelta += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        if (!_forceQueued)
        {
            _forceQueued = true;
            PhysicsModule.Current.QueueForce(this);
        }
    }

    internal void ApplyMaterial()
    {
        if (_rigidBody is null) return;
        _rigidBody.Damping = (_linearDamping, _angularDamping);
        _rigidBody.Friction = _friction;
        _rigidBody.Restitution = _restitution;
    }

    protected override void OnEnable()
    {
        _transform = Transform;
        PhysicsModule.Current.MarkDirty(this);
    }

    protected override void OnDisable() => World.Current.TryModule<PhysicsModule>()?.MarkDirty(this);

    protected override void OnCloned(Component original)
    {
        _rigidBody = null;
        _transform = null;
        _volumes = new List<Volume>();
        _index = -1;
        _dirty = false;
        _velocity = _angularVelocity = _pendingRate = _pendingDelta = default;
        _forceQueued = false;
    }

    private static float Fraction(float v) => v is >= 0f and <= 1f ? v : throw new ArgumentOutOfRangeException(nameof(v), "Expected a value in 0..1.");
}
