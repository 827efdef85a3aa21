/*
 * Keeps the set of simulated bodies and volumes in line with which components are active.
 * MarkDirty queues a component, and SyncScene later calls ProcessDirty, which drains both queues
 * through the Build and TearDown overloads. A volume is either attached to the nearest simulated
 * body at or above its object, or given a static rigid body of its own. Building or removing a
 * body requeues the volumes it affects, so they are rebuilt in the same pass. List positions are
 * stored in the components' simulation state and must change together with the lists.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Veyra;

// Which bodies and volumes are in the Jitter world: components mark themselves dirty when they are enabled,
// disabled or reshaped, and the next sync builds or tears down their simulation bodies and shapes.
internal sealed partial class PhysicsModule
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Volume> _statics = new();
    /// <summary>
    /// Volumes that sit on a different object from their body, so their pose relative to it can
    /// change.
    /// </summary>
    private readonly List<Volume> _offsetVolumes = new();
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<Volume> _dirtyVolumes = new();
    private int _nextVolumeId;

    public void MarkDirty(PhysicsBody body)
    {
        // The Dirty flag keeps a component in the queue once however often it is marked;
        // ProcessDirty clears it.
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

    /// <summary>Replaces the body's simulation body by a fresh, awake one (its volumes follow at the next step).</summary>
    public void Respawn(PhysicsBody b)
    {
        if (_disposed || b.InternalSimulation.RigidBody is null) return;
        // TearDown saves a dynamic body's velocities and Build applies them again, so the fresh
        // body keeps its motion. Its volumes are requeued along the way.
        TearDown(b);
        Build(b);
    }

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
            // Cleared before the rebuild, so the volume can be queued again later.
            v.InternalSimulation.Dirty = false;
            bool wanted = v.IsActiveAndEnabled;
            // A wanted volume is rebuilt even if it is already simulated, because its shape,
            // centre or carrying body may have changed.
            if (v.InternalSimulation.Shape is not null) TearDown(v, keepId: wanted);
            // Also covers a volume whose shape went away with its body: Shape is null by then, so
            // TearDown was skipped and the id is dropped here.
            if (!wanted) v.InternalSimulation.Id = 0;
            else Build(v);
        }
        _dirtyVolumes.Clear();
        _world.BroadPhaseFilter = _triggers.Count > 0 ? _triggerFilter : null;
    }

    private void Build(PhysicsBody b)
    {
        ref var sim = ref b.InternalSimulation;
        var t = sim.Transform!;
        var rigid = _world.CreateRigidBody();
        rigid.Tag = b;
        sim.RigidBody = rigid;
        rigid.Position = t.Position;
        rigid.Orientation = t.Rotation;
        // Recording the version here keeps the next SyncScene from pushing the same pose again.
        sim.SyncedVersion = t.Version;
        sim.BuiltScale = t.LossyScale;
        b.ApplyMaterial();
        rigid.AffectedByGravity = b.UseGravity;
        rigid.SetMassInertia(b.Mass);
        if (b.IsKinematic) rigid.MotionType = MotionType.Kinematic;
        else
        {
            rigid.Velocity = sim.KeptVelocity;
            rigid.AngularVelocity = sim.KeptAngularVelocity;
        }
        rigid.BeginCollide += _onBeginCollide;
        sim.Index = _bodies.Count;
        _bodies.Add(b);
        // Volumes on this object and below may now belong to this body.
        MarkVolumesBelow(t);
    }

    /// <summary>
    /// Walks the whole subtree, even past other bodies, since FindBody picks the nearest one again
    /// for each volume. Inactive volumes are skipped because OnEnable marks them.
    /// </summary>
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
        ref var sim = ref b.InternalSimulation;
        var rigid = sim.RigidBody!;
        // ForgetVolume leaves sim.Volumes alone, so the list can be enumerated here and cleared
        // afterwards. It also nulls Shape, so ProcessDirty goes straight to Build for these
        // volumes.
        foreach (var v in sim.Volumes)
        {
            // The volume stays; it turns static (or finds another body) at once.
            ForgetVolume(v);
            MarkDirty(v);
        }
        sim.Volumes.Clear();
        if (!b.IsKinematic)
        {
            // Read before the rigid body is removed; Build(PhysicsBody) restores these values when
            // the body returns as a dynamic one.
            sim.KeptVelocity = rigid.Velocity;
            sim.KeptAngularVelocity = rigid.AngularVelocity;
        }
        rigid.BeginCollide -= _onBeginCollide;
        rigid.Tag = null;
        _world.Remove(rigid);
        sim.RigidBody = null;
        RemoveAt(_bodies, sim.Index, static (x, i) => x.InternalSimulation.Index = i);
        sim.Index = -1;
    }

    private void Build(Volume v)
    {
        ref var sim = ref v.InternalSimulation;
        var t = v._owner!.Transform;
        sim.Transform = t;
        // Ids start at 1 because 0 means none assigned. A rebuilt volume keeps its id, so its
        // trigger pairs still match those of the previous step.
        if (sim.Id == 0) sim.Id = ++_nextVolumeId;
        sim.SyncedVersion = t.Version;
        sim.BuiltScale = t.LossyScale;

        var body = FindBody(t);
        if (body is not null)
        {
            var bt = body.InternalSimulation.Transform!;
            // On the body's own object there is no relative pose to track, so the volume stays out
            // of _offsetVolumes and PushPose of the body handles its scale changes.
            if (bt == t)
            {
                sim.RelativePosition = default;
                sim.RelativeRotation = Quaternion.Identity;
            }
            else
            {
                RelativePose(t, bt, out sim.RelativePosition, out sim.RelativeRotation);
                sim.OffsetIndex = _offsetVolumes.Count;
                _offsetVolumes.Add(v);
            }
            // CreateShape reads BuiltScale and the relative pose, so both must be set by now.
            var shape = CreateShape(v);
            var rigid = body.InternalSimulation.RigidBody!;
            // Preserve leaves the mass untouched while the shape is added; SetMassInertia then
            // works out the inertia for the new set of shapes at the body's own mass.
            rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rigid.SetMassInertia(body.Mass);
            body.InternalSimulation.Volumes.Add(v);
            sim.AttachedTo = body;
            sim.Shape = shape;
        }
        else
        {
            sim.RelativePosition = default;
            sim.RelativeRotation = Quaternion.Identity;
            var staticBody = _world.CreateRigidBody();
            // The tag is the volume rather than a PhysicsBody, which is how WriteBack tells the
            // two apart.
            staticBody.Tag = v;
            staticBody.MotionType = MotionType.Static;
            staticBody.Position = t.Position;
            staticBody.Orientation = t.Rotation;
            var shape = CreateShape(v);
            staticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            staticBody.BeginCollide += _onBeginCollide;
            sim.StaticBody = staticBody;
            sim.Shape = shape;
            sim.StaticIndex = _statics.Count;
            _statics.Add(v);
        }
        // Comes last because FindTriggerOverlaps expects each listed trigger to have a shape.
        if (v.IsTrigger) AddTrigger(v);
    }

    private static RigidBodyShape CreateShape(Volume v)
    {
        ref var sim = ref v.InternalSimulation;
        var scale = sim.BuiltScale;
        var shape = v.CreateShape(scale);
        // Offsets are in world units along the body's axes. With Center (1,0,0), scale (2,1,1),
        // relative position (0,3,0) and no relative rotation, the offset is (2,3,0).
        var offset = sim.RelativePosition + Vector3.Transform(v.Center * scale, sim.RelativeRotation);
        // The absolute value is needed because q and -q are the same rotation. With neither a turn
        // nor an offset, the bare shape is used without a wrapper.
        bool rotated = MathF.Abs(sim.RelativeRotation.W) < 1f - 1e-7f;
        if (offset.LengthSquared() < 1e-14f && !rotated) return shape;
        return new VolumeOffsetShape(v, shape, offset, JMatrix.CreateFromQuaternion(sim.RelativeRotation));
    }

    /// <summary>Drops a volume from the Jitter world.</summary>
    private void TearDown(Volume v, bool keepId)
    {
        ref var sim = ref v.InternalSimulation;
        var shape = sim.Shape!;
        if (sim.AttachedTo is { } body)
        {
            var rigid = body.InternalSimulation.RigidBody;
            // The shape is detached only if the body's current rigid body still carries it.
            if (rigid is not null && shape.RigidBody == rigid)
            {
                rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                rigid.SetMassInertia(body.Mass);
            }
            body.InternalSimulation.Volumes.Remove(v);
        }
        else if (sim.StaticBody is { } staticBody)
        {
            staticBody.BeginCollide -= _onBeginCollide;
            staticBody.Tag = null;
            _world.Remove(staticBody);
        }
        ForgetVolume(v);
        if (!keepId) sim.Id = 0;
    }

    /// <summary>
    /// Clears the module's own records of a volume: its list places and its references. The Jitter
    /// world, the body's Volumes list and the id are left to the caller.
    /// </summary>
    private void ForgetVolume(Volume v)
    {
        ref var sim = ref v.InternalSimulation;
        if (sim.TriggerIndex >= 0) RemoveTrigger(v);
        if (sim.StaticIndex >= 0)
        {
            RemoveAt(_statics, sim.StaticIndex, static (x, i) => x.InternalSimulation.StaticIndex = i);
            sim.StaticIndex = -1;
        }
        if (sim.OffsetIndex >= 0)
        {
            RemoveAt(_offsetVolumes, sim.OffsetIndex, static (x, i) => x.InternalSimulation.OffsetIndex = i);
            sim.OffsetIndex = -1;
        }
        sim.StaticBody = null;
        sim.AttachedTo = null;
        sim.Shape = null;
    }

    /// <summary>Removes by moving the last item into the gap; <paramref name="setIndex"/> tells the moved item its new place.</summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        // Takes constant time but does not keep the order. Removing index 1 of four items moves
        // item 3 into place 1 and drops the last slot. The removed item's stored index is left for
        // the caller to reset.
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    /// <summary>
    /// Searches the volume's own object first, then its ancestors. It requires an existing rigid
    /// body, which is why ProcessDirty handles bodies before volumes. Null makes the volume static.
    /// </summary>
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
        // Turns the world offset into the body's axes without dividing by its scale. For a body
        // turned 90 degrees about Y, a volume 2 units along world X ends up at (0,0,2).
        position = Vector3.Transform(volume.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * volume.Rotation);
    }
}
