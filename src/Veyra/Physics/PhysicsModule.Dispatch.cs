/*
 * Drains the queues of collision and trigger pairs and calls user code for them. Dispatch tests
 * Live before each side, Deliver picks the objects to notify and DeliverTo calls their behaviours.
 * HasReceiver answers beforehand whether a pair is worth recording.
 */
namespace Veyra;

// Callbacks after the step: collision-enter, then trigger-enter, each to both sides, skipping a pair that an
// earlier callback of the same step took out of the simulation.
internal sealed partial class PhysicsModule
{
    private void Dispatch()
    {
        if (_collisionEvents.Count > 0)
        {
            (_collisionEvents, _collisionDispatch) = (_collisionDispatch, _collisionEvents);
            // The lists were swapped first, so an event queued by a callback lands in the other
            // list and does not break this enumeration.
            foreach (var e in _collisionDispatch)
            {
                if (e.ForA is not null && Live(e.A) && Live(e.B))
                    Deliver(e.A, null, new Collision(e.A, e.B, e.ForA, e.RelativeVelocity));
                // Tested again because A's callback may have removed either volume. If A rests and
                // B falls at (0,-3,0), A is told (0,-3,0) and B (0,3,0).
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
        // The body's object is searched only when it differs from the volume's own, matching the
        // objects Deliver notifies.
        return body is not null && body._owner != v._owner && HasReceiver(body._owner!, hook);
    }

    private static bool HasReceiver(SceneObject o, Behaviour.HookMask hook)
    {
        var comps = o._components;
        // Looks at hooks only; whether the behaviour is enabled is decided at delivery.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b._hooks & hook) != 0) return true;
        return false;
    }

    /// <summary>Calls the receivers on the volume's object, then on its body's object when that is another one.</summary>
    private static void Deliver(Volume self, Volume? triggerOther, Collision? collision)
    {
        var owner = self._owner!;
        // Read before the first callbacks, which may detach the volume or destroy the body's
        // object; hence the _destroyed test below.
        var bodyOwner = self.InternalSimulation.AttachedTo?._owner;
        DeliverTo(owner, triggerOther, collision);
        if (bodyOwner is not null && bodyOwner != owner && !bodyOwner._destroyed) DeliverTo(bodyOwner, triggerOther, collision);
    }

    private static void DeliverTo(SceneObject o, Volume? triggerOther, Collision? collision)
    {
        // Callers pass either a collision or the other volume, and that choice selects the hook.
        var hook = collision is not null ? Behaviour.HookMask.CollisionEnter : Behaviour.HookMask.TriggerEnter;
        var comps = o._components;
        int n = comps.Count;
        // The count is taken up front so components appended by a callback are not called for this
        // event; the second test keeps the index valid when a callback removes some.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b._hooks & hook) == 0 || !b.IsActiveAndEnabled) continue;
            if (collision is not null) UserCode.Run(static a => a.Receiver.InvokeOnCollisionEnter(a.Collision), (Receiver: b, Collision: collision));
            else UserCode.Run(static a => a.Receiver.InvokeOnTriggerEnter(a.Other), (Receiver: b, Other: triggerOther!));
        }
    }
}
