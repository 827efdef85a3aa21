/*
 * Carries poses and velocity changes between transforms and rigid bodies. FixedStep calls
 * SyncScene and ApplyForces before the Jitter step, then StopKinematics and WriteBack after it.
 * Transform versions show what moved: whoever copies a pose in either direction stores the version
 * it saw, so a pose is not copied straight back. SyncScene also runs without a time step before
 * ray casts, and then places kinematic bodies directly instead of sweeping them.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Veyra;

// Poses between the scene and the Jitter world: moved transforms in (kinematic bodies sweep), pending pushes
// in, and the poses of awake dynamic bodies back out after the step.
internal sealed partial class PhysicsModule
{
    private readonly List<PhysicsBody> _pendingForces = new();
    private readonly List<PhysicsBody> _movingKinematics = new();

    // Moves longer than this in one step are teleports (a respawn, not a sweep that shoves everything on the way).
    private const float MaxKinematicSweep = 5f;

    public void QueueForce(PhysicsBody body)
    {
        // Duplicates are not checked here. A body listed twice gets a zero change the second time,
        // because ApplyForces clears its pending values at the first entry.
        if (!_disposed) _pendingForces.Add(body);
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
            // When DriveKinematic declines, the body falls through to PushPose and is placed
            // directly.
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
            ref var sim = ref v.InternalSimulation;
            var t = sim.Transform!;
            if (t.Version == sim.SyncedVersion) continue;
            sim.SyncedVersion = t.Version;
            RelativePose(t, sim.AttachedTo!.InternalSimulation.Transform!, out var p, out var r);
            // A new version alone does not show that the volume moved against its body, so the
            // relative pose is compared too. The tolerances are about 0.00001 units and 0.16
            // degrees. Below them the stored pose stays as it was, so small moves add up until
            // they count.
            if (Vector3.DistanceSquared(p, sim.RelativePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, sim.RelativeRotation)) < 1f - 1e-6f
                || t.LossyScale != sim.BuiltScale)
            {
                sim.RelativePosition = p;
                sim.RelativeRotation = r;
                Reshape(v);
            }
        }
    }

    private bool DriveKinematic(PhysicsBody b, float dt)
    {
        ref var sim = ref b.InternalSimulation;
        var t = sim.Transform!;
        var rigid = sim.RigidBody!;
        // A scale change needs new shapes, which PushPose takes care of.
        if (t.LossyScale != sim.BuiltScale) return false;
        Vector3 from = rigid.Position;
        var to = t.Position;
        var delta = to - from;
        if (delta.LengthSquared() > MaxKinematicSweep * MaxKinematicSweep) return false;
        Quaternion current = rigid.Orientation;
        var turn = t.Rotation * Quaternion.Inverse(current);
        // Negating the quaternion keeps the rotation but picks the shorter way round.
        if (turn.W < 0f) turn = -turn;
        // Rounding can push W just past 1, where Acos would return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        if (angle > MathF.PI / 2f) return false;
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - turn.W * turn.W));
        // Dividing by the sine of the half angle gives the unit axis; near zero there is no usable
        // axis. A 60 degree turn has sinHalf 0.5 and angle 1.047, so at dt 0.02 the speed is about
        // 52.4 radians per second.
        var omega = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / dt) : Vector3.Zero;
        rigid.Velocity = delta / dt;
        rigid.AngularVelocity = omega;
        // Stored ahead of the step, which is expected to carry the body to this pose.
        sim.SyncedVersion = t.Version;
        _movingKinematics.Add(b);
        return true;
    }

    /// <summary>
    /// Without this a body would coast on in later steps, since an unchanged transform is skipped
    /// by SyncScene. A body that is no longer kinematic keeps its velocity.
    /// </summary>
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
            ref var sim = ref b.InternalSimulation;
            // A rate of 10 at dt 0.02 plus a delta of 1 gives a change of 1.2. Both are cleared
            // before the checks below, so a skipped body does not receive an old push later.
            var dv = sim.PendingRate * dt + sim.PendingDelta;
            sim.PendingRate = sim.PendingDelta = default;
            sim.ForceQueued = false;
            var rigid = sim.RigidBody;
            if (rigid is null || b.IsKinematic || b._destroyed) continue;
            rigid.Velocity = (Vector3)rigid.Velocity + dv;
            // A sleeping body has to be woken for the new velocity to move it.
            rigid.SetActivationState(true);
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
            // Taken after the write, so the next SyncScene does not mistake this pose for a move
            // made by code.
            b.InternalSimulation.SyncedVersion = t.Version;
        }
    }

    private static void PushPose(PhysicsBody b)
    {
        ref var sim = ref b.InternalSimulation;
        var t = sim.Transform!;
        var rigid = sim.RigidBody!;
        rigid.Position = t.Position;
        rigid.Orientation = t.Rotation;
        sim.SyncedVersion = t.Version;
        if (t.LossyScale != sim.BuiltScale)
        {
            sim.BuiltScale = t.LossyScale;
            // Volumes on other objects are left to the _offsetVolumes loop, which compares their
            // scale itself.
            foreach (var v in sim.Volumes)
                if (v.InternalSimulation.Transform == t) Reshape(v);
        }
    }

    private static void PushPose(Volume v)
    {
        ref var sim = ref v.InternalSimulation;
        var t = sim.Transform!;
        var staticBody = sim.StaticBody!;
        staticBody.Position = t.Position;
        staticBody.Orientation = t.Rotation;
        sim.SyncedVersion = t.Version;
        if (t.LossyScale != sim.BuiltScale) Reshape(v);
    }

    /// <summary>Replaces a simulated volume's shape in place after its scale or offset changed.</summary>
    private static void Reshape(Volume v)
    {
        ref var sim = ref v.InternalSimulation;
        var old = sim.Shape!;
        var rigid = old.RigidBody!;
        // Must precede CreateShape, which builds from BuiltScale.
        sim.BuiltScale = sim.Transform!.LossyScale;
        var shape = CreateShape(v);
        rigid.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // The new shape changes the inertia, so the body's mass is applied again; a static volume
        // has no mass to restore.
        if (sim.AttachedTo is { } body) rigid.SetMassInertia(body.Mass);
        sim.Shape = shape;
    }
}
