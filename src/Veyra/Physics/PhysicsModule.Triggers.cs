/*
 * Detects when a trigger volume starts to overlap another volume. Build, ForgetVolume and
 * OnTriggerFlagChanged keep _triggers current, and the broad-phase filter is installed while that
 * list has entries. After each step FindTriggerOverlaps collects the current pairs, compares them
 * with the previous step's and adds the new ones to _triggerEvents.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Veyra;

// Trigger overlaps, found after each step by querying the tree around every trigger: a pair reports when it
// overlaps now and did not after the previous step.
internal sealed partial class PhysicsModule
{
    private readonly List<Volume> _triggers = new();
    private readonly TriggerFilter _triggerFilter = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private HashSet<TriggerPair> _overlaps = new();
    private HashSet<TriggerPair> _previousOverlaps = new();
    private List<TriggerPair> _triggerEvents = new();
    private List<TriggerPair> _triggerDispatch = new();

    public void OnTriggerFlagChanged(Volume v)
    {
        // A volume without a shape needs nothing here, because Build reads IsTrigger when it
        // enters.
        if (_disposed || v.InternalSimulation.Shape is null) return;
        if (v.IsTrigger) AddTrigger(v);
        else RemoveTrigger(v);
    }

    private void AddTrigger(Volume v)
    {
        // The index doubles as a membership test, so adding a listed trigger again does nothing.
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

    private void FindTriggerOverlaps()
    {
        (_overlaps, _previousOverlaps) = (_previousOverlaps, _overlaps);
        // The sets have just traded places, so this empties the older one and reuses its storage.
        // It runs before the early return, so old pairs do not linger when no triggers are left.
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
            // A coarse search by bounding box; NarrowPhase.Overlap below decides on the real
            // shapes.
            tree.Query(_candidates, in box);
            JQuaternion oriA = bodyA.Orientation;
            JVector posA = bodyA.Position;
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IVolumeShape { Owner: var other } || other == trigger) continue;
                // Volumes on the same object, or carried by the same body, do not report each
                // other. Two static volumes both have a null carrier, so the null check keeps them
                // from counting as one body.
                if (other._owner == trigger._owner) continue;
                var carrier = other.InternalSimulation.AttachedTo;
                if (carrier is not null && carrier == trigger.InternalSimulation.AttachedTo) continue;
                var otherShape = (RigidBodyShape)_candidates[k];
                var bodyB = otherShape.RigidBody;
                if (bodyB is null) continue;
                var pair = new TriggerPair(trigger, other);
                // When both sides are triggers the pair turns up twice, and the second find is
                // skipped before the costlier overlap test.
                if (_overlaps.Contains(pair)) continue;
                JQuaternion oriB = bodyB.Orientation;
                JVector posB = bodyB.Position;
                if (!NarrowPhase.Overlap(shape, otherShape, in oriA, in oriB, in posA, in posB)) continue;
                _overlaps.Add(pair);
                // The pair stays in _overlaps either way, so it reports again only after a step
                // without overlap.
                if (!_previousOverlaps.Contains(pair)) _triggerEvents.Add(pair);
            }
        }
    }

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
            // Ordering by id makes (x, y) and (y, x) the same pair.
            if (x.InternalSimulation.Id <= y.InternalSimulation.Id) { A = x; B = y; }
            else { A = y; B = x; }
            // The lower id fills the high 32 bits. Ids 7 and 3 give A = 3, B = 7 and the key
            // 12884901895. Equality rests on ids alone, so a rebuilt volume that kept its id still
            // matches.
            _key = ((long)A.InternalSimulation.Id << 32) | (uint)B.InternalSimulation.Id;
        }

        public bool Equals(TriggerPair other) => _key == other._key;
        public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);
        public override int GetHashCode() => _key.GetHashCode();
    }
}
