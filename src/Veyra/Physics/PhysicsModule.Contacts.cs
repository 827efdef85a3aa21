/*
 * Feeds the collision-enter callbacks. OnBeginCollide hands each new arbiter to Record while
 * holding the lock on _seenArbiters, which therefore also guards the append to _collisionEvents.
 * Record maps the arbiter's two bodies to volumes, and Dispatch later drains the queued entries,
 * so user code does not run inside the solver's event.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Veyra;

// New contacts, recorded while Jitter steps and delivered after it: only pairs with a receiver are kept,
// with their contact points copied out of the arbiter.
internal sealed partial class PhysicsModule
{
    private readonly Action<Arbiter> _onBeginCollide;
    /// <summary>
    /// Compared by reference: the same arbiter instance counts as the same contact.
    /// </summary>
    private readonly HashSet<Arbiter> _seenArbiters = new(ReferenceEqualityComparer.Instance);
    private List<PendingCollision> _collisionEvents = new();
    private List<PendingCollision> _collisionDispatch = new();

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
        // A shape that is not an IVolumeShape, or a key matching no shape, yields null and the
        // pair is dropped.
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
            // UsageMask has one bit per contact slot and slots may be used with gaps, so n, not i,
            // indexes the output.
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref Contact(ref data, i);
            Vector3 p1 = pos1 + (Vector3)c.RelativePosition1;
            Vector3 p2 = pos2 + (Vector3)c.RelativePosition2;
            Vector3 normal = c.Normal;
            // The normal points from body 1 to body 2. With normal (0,1,0), p1.Y = 1 and p2.Y =
            // 0.98, the separation is -0.02 (overlap) and the midpoint is at 0.99; A gets the
            // normal negated, B as it is.
            float separation = Vector3.Dot(p2 - p1, normal);
            var mid = (p1 + p2) * 0.5f;
            forA[n] = new ContactPoint(mid, -normal, separation);
            forB[n] = new ContactPoint(mid, normal, separation);
            n++;
        }
        // B's velocity as seen from A; Dispatch negates it for B.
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
        // With one shape there is nothing to choose, so the keys are not compared.
        if (shapes.Count == 1) return (shapes[0] as IVolumeShape)?.Owner;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            // Either key may belong to this body, so both are tried.
            if (s.ShapeId == key1 || s.ShapeId == key2) return (s as IVolumeShape)?.Owner;
        }
        return null;
    }

    private readonly record struct PendingCollision(Volume A, Volume B, ContactPoint[]? ForA, ContactPoint[]? ForB, Vector3 RelativeVelocity);
}
