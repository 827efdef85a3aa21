using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Veyra;

/// <summary>
/// The physics world of one engine world, stepped in frame step 2 after the behaviours' fixed updates.
/// One step: (1) enabled/disabled bodies and volumes enter or leave the Jitter world; (2) bodies and
/// static volumes whose transform changed since the last step are moved there; (3) pending forces turn
/// into velocity changes; (4) Jitter steps; (5) awake dynamic bodies write their pose to their
/// transforms; (6) trigger overlaps are found; (7) collision-enter, then trigger-enter callbacks run.
/// Nothing in steps 2 to 6 allocates unless bodies enter or leave or a callback has a receiver.
/// </summary>
internal sealed class PhysicsModule : WorldModule
{
    public static PhysicsModule Current => World.Current.Module<PhysicsModule>();

    private readonly JWorld _world = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Volume> _statics = new();
    private readonly List<Volume> _triggers = new();
    private readonly List<Volume> _offsetVolumes = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<Volume> _dirtyVolumes = new();
    private readonly List<PhysicsBody> _pendingForces = new();
    private readonly List<PhysicsBody> _movingKinematics = new();
    private HashSet<TriggerPair> _overlaps = new();
    private HashSet<TriggerPair> _previousOverlaps = new();
    private List<TriggerPair> _triggerEvents = new();
    private List<TriggerPair> _triggerDispatch = new();
    private List<PendingCollision> _collisionEvents = new();
    private List<PendingCollision> _collisionDispatch = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly TriggerFilter _triggerFilter = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private int _nextVolumeId;
    private readonly HashSet<Arbiter> _seenArbiters = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    public PhysicsModule()
    {
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    public bool QueriesHitTriggers { get; set; } = true;

    public bool MultiThreaded { get; set; }

    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (value, _world.SolverIterations.relaxation);
    }

    internal int BodyCount => _bodies.Count;

    // ----- registration -----

    public void MarkDirty(PhysicsBody body)
    {
        if (_disposed || body.InternalSimulation.Dirty) return;
        body.InternalSimulation.Dirty = true;
        _dirtyBodies.Add(body);
    }

    public void MarkDirty(Volume volume)
    {
        if (_disposed || volume.InternalSimulation.Dirty) return;
        volume.InternalSimulation.Dirty = true;
        _dirtyVolumes.Add(volume);
    }

    public void QueueForce(PhysicsBody body)
    {
        if (!_disposed) _pendingForces.Add(body);
    }

    public void OnTriggerFlagChanged(Volume v)
    {
        if (_disposed || v.InternalSimulation.Shape is null) return;
        if (v.IsTrigger) AddTrigger(v);
        else RemoveTrigger(v);
    }

    // ----- the step -----

    public override void FixedStep(float dt)
    {
        if (_disposed) return;
        SyncScene(dt);
        ApplyForces(dt);
        _world.Step(dt, MultiThreaded);
        if (_seenArbiters.Count > 0) _seenArbiters.Clear();
        StopKinematics();
        WriteBack();
        FindTriggerOverlaps();
        Dispatch();
    }

    /// <summary>Brings the Jitter world up to date with the scene: membership, then moved transforms.
    /// Within a step (<paramref name="dt"/> &gt; 0) kinematic bodies get the velocity that carries them to
    /// their transform during the step, so they push what is in their way; otherwise everything teleports.</summary>
    public void SyncScene(float dt = 0f)
    {
        if (_dirtyBodies.Count > 0 || _dirtyVolumes.Count > 0) ProcessDirty();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.InternalSimulation.Transform!.Version == b.InternalSimulation.SyncedVersion) continue;
            if (dt > 0f && b.IsKinematic && DriveKinematic(b, dt)) continue;
            PushPose(b);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var v = _statics[i];
            if (v.InternalSimulation.Transform!.Version != v.InternalSimulation.SyncedVersion) PushPose(v);
        }
        for (int i = _offsetVolumes.Count - 1; i >= 0; i--)
        {
            var v = _offsetVolumes[i];
            if (v.InternalSimulation.Transform!.Version == v.InternalSimulation.SyncedVersion) continue;
            v.InternalSimulation.SyncedVersion = v.InternalSimulation.Transform.Version;
            var body = v.InternalSimulation.AttachedTo!;
            RelativePose(v.InternalSimulation.Transform, body.InternalSimulation.Transform!, out var p, out var r);
            if (Vector3.DistanceSquared(p, v.InternalSimulation.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, v.InternalSimulation.RelativeRotation)) < 1f - 1e-6f
                || v.InternalSimulation.Transform.LossyScale != v.InternalSimulation.BuiltScale)
            {
                v.InternalSimulation.RelativePosition = p;
                v.InternalSimulation.RelativeRotation = r;
                Reshape(v);
            }
        }
    }

    // Moves longer than this in one step are teleports (a respawn, not a sweep that shoves everything on the way).
    private const float MaxKinematicSweep = 5f;

    private bool DriveKinematic(PhysicsBody b, float dt)
    {
        var t = b.InternalSimulation.Transform!;
        var rigid = b.InternalSimulation.RigidBody!;
        if (t.LossyScale != b.InternalSimulation.BuiltScale) return false;
        Vector3 from = rigid.Position;
        var to = t.Position;
        var delta = to - from;
        if (delta.LengthSquared() > MaxKinematicSweep * MaxKinematicSweep) return false;
        Quaternion current = rigid.Orientation;
        var turn = t.Rotation * Quaternion.Inverse(current);
        if (turn.W < 0f) turn = -turn;
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (angle > MathF.PI / 2f) return false;
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - turn.W * turn.W));
        var omega = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / dt) : Vector3.Zero;
        rigid.Velocity = delta / dt;
        rigid.AngularVelocity = omega;
        b.InternalSimulation.SyncedVersion = t.Version;
        _movingKinematics.Add(b);
        return true;
    }

    private void StopKinematics()
    {
        for (int i = 0; i < _movingKinematics.Count; i++)
        {
            var rigid = _movingKinematics[i].InternalSimulation.RigidBody;
            if (rigid is null || rigid.MotionType != MotionType.Kinematic) continue;
            rigid.Velocity = default;
            rigid.AngularVelocity = default;
        }
        _movingKinematics.Clear();
    }

    private void ApplyForces(float dt)
    {
        for (int i = 0; i < _pendingForces.Count; i++)
        {
            var b = _pendingForces[i];
            var dv = b.InternalSimulation.PendingRate * dt + b.InternalSimulation.PendingDelta;
            b.InternalSimulation.PendingRate = b.InternalSimulation.PendingDelta = default;
            b.InternalSimulation.ForceQueued = false;
            if (b.InternalSimulation.RigidBody is null || b.IsKinematic || b._destroyed) continue;
            b.InternalSimulation.RigidBody.Velocity = (Vector3)b.InternalSimulation.RigidBody.Velocity + dv;
            b.InternalSimulation.RigidBody.SetActivationState(true);
        }
        _pendingForces.Clear();
    }

    private void WriteBack()
    {
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var rigid = active[i];
            if (rigid.Tag is not PhysicsBody b || b.IsKinematic) continue;
            var t = b.InternalSimulation.Transform!;
            t.SetPositionAndRotation(rigid.Position, rigid.Orientation);
            b.InternalSimulation.SyncedVersion = t.Version;
        }
    }

    // ----- membership -----

    private void ProcessDirty()
    {
        // Bodies first, so volumes find the body they belong to.
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b.InternalSimulation.Dirty = false;
            bool wanted = b.IsActiveAndEnabled;
            if (wanted && b.InternalSimulation.RigidBody is null) Build(b);
            else if (!wanted && b.InternalSimulation.RigidBody is not null) TearDown(b);
        }
        _dirtyBodies.Clear();

        for (int i = 0; i < _dirtyVolumes.Count; i++)
        {
            var v = _dirtyVolumes[i];
            v.InternalSimulation.Dirty = false;
            bool wanted = v.IsActiveAndEnabled;
            if (v.InternalSimulation.Shape is not null) TearDown(v, keepId: wanted);
            if (!wanted) v.InternalSimulation.Id = 0;
            else Build(v);
        }
        _dirtyVolumes.Clear();
        _world.BroadPhaseFilter = _triggers.Count > 0 ? _triggerFilter : null;
    }

    private void Build(PhysicsBody b)
    {
        var t = b.InternalSimulation.Transform!;
        var rigid = _world.CreateRigidBody();
        rigid.Tag = b;
        b.InternalSimulation.RigidBody = rigid;
        rigid.Position = t.Position;
        rigid.Orientation = t.Rotation;
        b.InternalSimulation.SyncedVersion = t.Version;
        b.InternalSimulation.BuiltScale = t.LossyScale;
        b.ApplyMaterial();
        rigid.AffectedByGravity = b.UseGravity;
        rigid.SetMassInertia(b.Mass);
        if (b.IsKinematic) rigid.MotionType = MotionType.Kinematic;
        else
        {
            rigid.Velocity = b.InternalSimulation.KeptVelocity;
            rigid.AngularVelocity = b.InternalSimulation.KeptAngularVelocity;
        }
        rigid.BeginCollide += _onBeginCollide;
        b.InternalSimulation.Index = _bodies.Count;
        _bodies.Add(b);
        // Volumes on this object and below may now belong to this body.
        MarkVolumesBelow(t);
    }

    /// <summary>Replaces the body's simulation body by a fresh, awake one (its volumes follow at the next step).</summary>
    public void Respawn(PhysicsBody b)
    {
        if (_disposed || b.InternalSimulation.RigidBody is null) return;
        TearDown(b);
        Build(b);
    }

    private void MarkVolumesBelow(Transform t)
    {
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Volume v && v.IsActiveAndEnabled) MarkDirty(v);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) MarkVolumesBelow(children[i]);
    }

    private void TearDown(PhysicsBody b)
    {
        var rigid = b.InternalSimulation.RigidBody!;
        foreach (var v in b.InternalSimulation.Volumes)
        {
            // The volume stays; it turns static (or finds another body) at once.
            ForgetVolume(v);
            MarkDirty(v);
        }
        b.InternalSimulation.Volumes.Clear();
        if (!b.IsKinematic)
        {
            b.InternalSimulation.KeptVelocity = rigid.Velocity;
            b.InternalSimulation.KeptAngularVelocity = rigid.AngularVelocity;
        }
        rigid.BeginCollide -= _onBeginCollide;
        rigid.Tag = null;
        _world.Remove(rigid);
        b.InternalSimulation.RigidBody = null;
        RemoveAt(_bodies, b.InternalSimulation.Index, static (x, i) => x.InternalSimulation.Index = i);
        b.InternalSimulation.Index = -1;
    }

    private void Build(Volume v)
    {
        var t = v._owner!.Transform;
        v.InternalSimulation.Transform = t;
        if (v.InternalSimulation.Id == 0) v.InternalSimulation.Id = ++_nextVolumeId;
        v.InternalSimulation.SyncedVersion = t.Version;
        v.InternalSimulation.BuiltScale = t.LossyScale;

        var body = FindBody(t);
        if (body is not null)
        {
            var bt = body.InternalSimulation.Transform!;
            if (bt == t)
            {
                v.InternalSimulation.RelativePosition = default;
                v.InternalSimulation.RelativeRotation = Quaternion.Identity;
            }
            else
            {
                RelativePose(t, bt, out v.InternalSimulation.RelativePosition, out v.InternalSimulation.RelativeRotation);
                v.InternalSimulation.OffsetIndex = _offsetVolumes.Count;
                _offsetVolumes.Add(v);
            }
            var shape = CreateShape(v);
            body.InternalSimulation.RigidBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.InternalSimulation.RigidBody.SetMassInertia(body.Mass);
            body.InternalSimulation.Volumes.Add(v);
            v.InternalSimulation.AttachedTo = body;
            v.InternalSimulation.Shape = shape;
        }
        else
        {
            v.InternalSimulation.RelativePosition = default;
            v.InternalSimulation.RelativeRotation = Quaternion.Identity;
            var staticBody = _world.CreateRigidBody();
            staticBody.Tag = v;
            staticBody.MotionType = MotionType.Static;
            staticBody.Position = t.Position;
            staticBody.Orientation = t.Rotation;
            var shape = CreateShape(v);
            staticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            staticBody.BeginCollide += _onBeginCollide;
            v.InternalSimulation.StaticBody = staticBody;
            v.InternalSimulation.Shape = shape;
            v.InternalSimulation.StaticIndex = _statics.Count;
            _statics.Add(v);
        }
        if (v.IsTrigger) AddTrigger(v);
    }

    private static RigidBodyShape CreateShape(Volume v)
    {
        var scale = v.InternalSimulation.BuiltScale;
        var shape = v.CreateShape(scale);
        var offset = v.InternalSimulation.RelativePosition + Vector3.Transform(v.Center * scale, v.InternalSimulation.RelativeRotation);
        bool rotated = MathF.Abs(v.InternalSimulation.RelativeRotation.W) < 1f - 1e-7f;
        if (offset.LengthSquared() < 1e-14f && !rotated) return shape;
        return new VolumeOffsetShape(v, shape, offset, JMatrix.CreateFromQuaternion(v.InternalSimulation.RelativeRotation));
    }

    /// <summary>Drops a volume from the Jitter world.</summary>
    private void TearDown(Volume v, bool keepId)
    {
        var shape = v.InternalSimulation.Shape!;
        if (v.InternalSimulation.AttachedTo is { } body)
        {
            if (body.InternalSimulation.RigidBody is not null && shape.RigidBody == body.InternalSimulation.RigidBody)
            {
                body.InternalSimulation.RigidBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                body.InternalSimulation.RigidBody.SetMassInertia(body.Mass);
            }
            body.InternalSimulation.Volumes.Remove(v);
        }
        else if (v.InternalSimulation.StaticBody is { } staticBody)
        {
            staticBody.BeginCollide -= _onBeginCollide;
            staticBody.Tag = null;
            _world.Remove(staticBody);
        }
        ForgetVolume(v);
        if (!keepId) v.InternalSimulation.Id = 0;
    }

    private void ForgetVolume(Volume v)
    {
        if (v.InternalSimulation.TriggerIndex >= 0) RemoveTrigger(v);
        if (v.InternalSimulation.StaticIndex >= 0)
        {
            RemoveAt(_statics, v.InternalSimulation.StaticIndex, static (x, i) => x.InternalSimulation.StaticIndex = i);
            v.InternalSimulation.StaticIndex = -1;
        }
        if (v.InternalSimulation.OffsetIndex >= 0)
        {
            RemoveAt(_offsetVolumes, v.InternalSimulation.OffsetIndex, static (x, i) => x.InternalSimulation.OffsetIndex = i);
            v.InternalSimulation.OffsetIndex = -1;
        }
        v.InternalSimulation.StaticBody = null;
        v.InternalSimulation.AttachedTo = null;
        v.InternalSimulation.Shape = null;
    }

    private void AddTrigger(Volume v)
    {
        if (v.InternalSimulation.TriggerIndex >= 0) return;
        v.InternalSimulation.TriggerIndex = _triggers.Count;
        _triggers.Add(v);
        _world.BroadPhaseFilter = _triggerFilter;
    }

    private void RemoveTrigger(Volume v)
    {
        if (v.InternalSimulation.TriggerIndex < 0) return;
        RemoveAt(_triggers, v.InternalSimulation.TriggerIndex, static (x, i) => x.InternalSimulation.TriggerIndex = i);
        v.InternalSimulation.TriggerIndex = -1;
        if (_triggers.Count == 0) _world.BroadPhaseFilter = null;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private static PhysicsBody? FindBody(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var comps = cur.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && b.InternalSimulation.RigidBody is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    private static void RelativePose(Transform volume, Transform body, out Vector3 position, out Quaternion rotation)
    {
        var inv = Quaternion.Inverse(body.Rotation);
        position = Vector3.Transform(volume.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * volume.Rotation);
    }

    private static void PushPose(PhysicsBody b)
    {
        var t = b.InternalSimulation.Transform!;
        var rigid = b.InternalSimulation.RigidBody!;
        rigid.Position = t.Position;
        rigid.Orientation = t.Rotation;
        b.InternalSimulation.SyncedVersion = t.Version;
        if (t.LossyScale != b.InternalSimulation.BuiltScale)
        {
            b.InternalSimulation.BuiltScale = t.LossyScale;
            foreach (var v in b.InternalSimulation.Volumes)
                if (v.InternalSimulation.Transform == t) Reshape(v);
        }
    }

    private static void PushPose(Volume v)
    {
        var t = v.InternalSimulation.Transform!;
        var staticBody = v.InternalSimulation.StaticBody!;
        staticBody.Position = t.Position;
        staticBody.Orientation = t.Rotation;
        v.InternalSimulation.SyncedVersion = t.Version;
        if (t.LossyScale != v.InternalSimulation.BuiltScale) Reshape(v);
    }

    /// <summary>Replaces a simulated volume's shape in place after its scale or offset changed.</summary>
    private static void Reshape(Volume v)
    {
        var old = v.InternalSimulation.Shape!;
        var rb = old.RigidBody!;
        v.InternalSimulation.BuiltScale = v.InternalSimulation.Transform!.LossyScale;
        var shape = CreateShape(v);
        rb.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (v.InternalSimulation.AttachedTo is { } body) rb.SetMassInertia(body.Mass);
        v.InternalSimulation.Shape = shape;
    }

    // ----- collisions -----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event for the same new contact; the set keeps one. Locked in case a
        // multi-threaded step raises it from worker threads.
        lock (_seenArbiters)
        {
            if (_seenArbiters.Add(arbiter)) Record(arbiter);
        }
    }

    private void Record(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        var a = VolumeOf(arbiter.Body1, key.Key1, key.Key2);
        var b = VolumeOf(arbiter.Body2, key.Key1, key.Key2);
        if (a is null || b is null) return;
        bool listenA = HasReceiver(a, Behaviour.HookMask.CollisionEnter);
        bool listenB = HasReceiver(b, Behaviour.HookMask.CollisionEnter);
        if (!listenA && !listenB) return;

        Span<ContactPoint> forA = stackalloc ContactPoint[4];
        Span<ContactPoint> forB = stackalloc ContactPoint[4];
        int n = 0;
        Vector3 pos1 = arbiter.Body1.Position, pos2 = arbiter.Body2.Position;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref Contact(ref data, i);
            Vector3 p1 = pos1 + (Vector3)c.RelativePosition1;
            Vector3 p2 = pos2 + (Vector3)c.RelativePosition2;
            Vector3 normal = c.Normal;
            float separation = Vector3.Dot(p2 - p1, normal);
            var mid = (p1 + p2) * 0.5f;
            forA[n] = new ContactPoint(mid, -normal, separation);
            forB[n] = new ContactPoint(mid, normal, separation);
            n++;
        }
        Vector3 relative = (Vector3)arbiter.Body2.Velocity - (Vector3)arbiter.Body1.Velocity;
        _collisionEvents.Add(new PendingCollision(a, b,
            listenA ? forA[..n].ToArray() : null,
            listenB ? forB[..n].ToArray() : null,
            relative));
    }

    private static ref ContactData.Contact Contact(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    private static Volume? VolumeOf(RigidBody body, ulong key1, ulong key2)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 1) return (shapes[0] as IVolumeShape)?.Owner;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.ShapeId == key1 || s.ShapeId == key2) return (s as IVolumeShape)?.Owner;
        }
        return null;
    }

    // ----- triggers -----

    private void FindTriggerOverlaps()
    {
        (_overlaps, _previousOverlaps) = (_previousOverlaps, _overlaps);
        _overlaps.Clear();
        if (_triggers.Count == 0) return;
        var tree = _world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger.InternalSimulation.Shape!;
            var bodyA = shape.RigidBody!;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            JQuaternion oriA = bodyA.Orientation;
            JVector posA = bodyA.Position;
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IVolumeShape { Owner: var other } || other == trigger) continue;
                if (other._owner == trigger._owner) continue;
                if (other.InternalSimulation.AttachedTo is not null && other.InternalSimulation.AttachedTo == trigger.InternalSimulation.AttachedTo) continue;
                var otherShape = (RigidBodyShape)_candidates[k];
                var bodyB = otherShape.RigidBody;
                if (bodyB is null) continue;
                var pair = new TriggerPair(trigger, other);
                if (_overlaps.Contains(pair)) continue;
                JQuaternion oriB = bodyB.Orientation;
                JVector posB = bodyB.Position;
                if (!NarrowPhase.Overlap(shape, otherShape, in oriA, in oriB, in posA, in posB)) continue;
                _overlaps.Add(pair);
                if (!_previousOverlaps.Contains(pair)) _triggerEvents.Add(pair);
            }
        }
    }

    // ----- callbacks -----

    private void Dispatch()
    {
        if (_collisionEvents.Count > 0)
        {
            (_collisionEvents, _collisionDispatch) = (_collisionDispatch, _collisionEvents);
            foreach (var e in _collisionDispatch)
            {
                if (e.ForA is not null && Live(e.A) && Live(e.B))
                    Deliver(e.A, null, new Collision(e.A, e.B, e.ForA, e.RelativeVelocity));
                if (e.ForB is not null && Live(e.A) && Live(e.B))
                    Deliver(e.B, null, new Collision(e.B, e.A, e.ForB, -e.RelativeVelocity));
            }
            _collisionDispatch.Clear();
        }
        if (_triggerEvents.Count > 0)
        {
            (_triggerEvents, _triggerDispatch) = (_triggerDispatch, _triggerEvents);
            foreach (var e in _triggerDispatch)
            {
                if (Live(e.A) && Live(e.B)) Deliver(e.A, e.B, null);
                if (Live(e.A) && Live(e.B)) Deliver(e.B, e.A, null);
            }
            _triggerDispatch.Clear();
        }
    }

    /// <summary>Still in the simulation (a callback before may have disabled or deactivated it).</summary>
    private static bool Live(Volume v) => v.InternalSimulation.Shape is not null && v.IsActiveAndEnabled;

    private static bool HasReceiver(Volume v, Behaviour.HookMask hook)
    {
        if (HasReceiver(v._owner!, hook)) return true;
        var body = v.InternalSimulation.AttachedTo;
        return body is not null && body._owner != v._owner && HasReceiver(body._owner!, hook);
    }

    private static bool HasReceiver(SceneObject o, Behaviour.HookMask hook)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b._hooks & hook) != 0) return true;
        return false;
    }

    /// <summary>Calls the receivers on the volume's object, then on its body's object when that is another one.</summary>
    private static void Deliver(Volume self, Volume? triggerOther, Collision? collision)
    {
        var owner = self._owner!;
        var bodyOwner = self.InternalSimulation.AttachedTo?._owner;
        DeliverTo(owner, triggerOther, collision);
        if (bodyOwner is not null && bodyOwner != owner && !bodyOwner._destroyed) DeliverTo(bodyOwner, triggerOther, collision);
    }

    private static void DeliverTo(SceneObject o, Volume? triggerOther, Collision? collision)
    {
        var hook = collision is not null ? Behaviour.HookMask.CollisionEnter : Behaviour.HookMask.TriggerEnter;
        var comps = o._components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b._hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                if (collision is not null) b.InvokeOnCollisionEnter(collision);
                else b.InvokeOnTriggerEnter(triggerOther!);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    // ----- queries -----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        var dir = direction / length;
        SyncScene();
        _rayMask = mask.Value;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin, dir, MathF.BitIncrement(maxDistance), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IVolumeShape { Owner: var volume }) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, volume);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IVolumeShape { Owner: var v }) return false;
        if (v.IsTrigger && !QueriesHitTriggers) return false;
        return (_rayMask & (1 << v._owner!.Layer)) != 0;
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _bodies) b.InternalSimulation.RigidBody = null;
        foreach (var v in _statics) v.InternalSimulation.Shape = null;
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _world.Dispose();
    }

    // ----- helpers -----

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        // Triggers never make contacts; their overlaps are found separately.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => !(proxyA is IVolumeShape a && a.Owner.IsTrigger) && !(proxyB is IVolumeShape b && b.Owner.IsTrigger);
    }

    private readonly struct TriggerPair : IEquatable<TriggerPair>
    {
        public readonly Volume A;
        public readonly Volume B;
        private readonly long _key;

        public TriggerPair(Volume x, Volume y)
        {
            if (x.InternalSimulation.Id <= y.InternalSimulation.Id) { A = x; B = y; }
            else { A = y; B = x; }
            _key = ((long)A.InternalSimulation.Id << 32) | (uint)B.InternalSimulation.Id;
        }

        public bool Equals(TriggerPair other) => _key == other._key;
        public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);
        public override int GetHashCode() => _key.GetHashCode();
    }

    private readonly record struct PendingCollision(Volume A, Volume B, ContactPoint[]? ForA, ContactPoint[]? ForB, Vector3 RelativeVelocity);
}
