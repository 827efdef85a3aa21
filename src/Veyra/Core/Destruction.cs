/*
 * Carries out the destruction requests made through EngineObject. Schedule puts an object either
 * in a list for the next ProcessQueue call or in a priority queue ordered by due time, and
 * ProcessQueue and DestroyImmediate both end in DestroyNow, which chooses between removing one
 * component and tearing down a whole tree. The _destroyed flag is the shared guard that makes
 * repeated requests for the same object harmless once it is gone.
 */
namespace Veyra;

/// <summary>
/// Destroying objects and components. <c>Destroy</c> queues (after a delay in scaled time, if given) and frame
/// step 7 carries the queue out; <c>DestroyImmediate</c> destroys at once. A destroyed behaviour gets
/// <c>OnDisable</c>, then <c>OnDestroy</c>; for an object, its whole tree is put to sleep before any of it is destroyed.
/// </summary>
internal sealed class Destruction
{
    private readonly World _world;
    private readonly List<EngineObject> _queue = new();
    private readonly PriorityQueue<EngineObject, double> _delayed = new();

    public Destruction(World world) => _world = world;

    public void Schedule(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (delay > 0f)
        {
            // _destroyPending stays unset here, so an object waiting on a delay can still be
            // queued for an earlier end.
            _delayed.Enqueue(obj, _world.Time.TimeSinceStart + delay);
            return;
        }
        if (obj._destroyPending) return;
        obj._destroyPending = true;
        _queue.Add(obj);
    }

    /// <summary>Frame step 7: what fell due, then what was queued.</summary>
    public void ProcessQueue()
    {
        double now = _world.Time.TimeSinceStart;
        // The tolerance lets an object whose due time lies within 1e-9 above the current time go
        // now.
        while (_delayed.TryPeek(out var obj, out var due) && due <= now + 1e-9)
        {
            _delayed.Dequeue();
            if (!obj._destroyed) DestroyNow(obj);
        }
        // Indexed and reading Count on every pass, so objects that hooks queue during the loop are
        // handled in this same run.
        for (int i = 0; i < _queue.Count; i++)
        {
            var obj = _queue[i];
            if (!obj._destroyed) DestroyNow(obj);
        }
        _queue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case Transform t:
                // A transform cannot go alone; destroying it destroys its scene object.
                DestroyNow(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            case SceneObject o:
                DestroyObject(o);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Activation.Sleep(b);
            b.StopAllRoutines();
            if (b._awoken) UserCode.Run(BehaviourHooks.OnDestroy, b);
            _world.MarkUpdatersDead();
        }
        c._destroyed = true;
        // Uses the _owner field because the SceneObject property throws once _destroyed is set.
        c._owner?._components.Remove(c);
        UserCode.Run(BehaviourHooks.OnDetached, c);
    }

    private void DestroyObject(SceneObject o)
    {
        // The tree is captured as a list up front, since the hooks below may change the hierarchy
        // and SceneObject throws on destroyed transforms.
        var nodes = o.Transform.SelfAndDescendants().Select(t => t.SceneObject).ToList();
        foreach (var n in nodes)
            foreach (var c in n._components.ToArray())
                if (c is Behaviour b && !b._destroyed) { Activation.Sleep(b); b.StopAllRoutines(); }
        foreach (var n in nodes)
            foreach (var c in n._components.ToArray())
                if (c is Behaviour b && !b._destroyed && b._awoken) UserCode.Run(BehaviourHooks.OnDestroy, b);

        var parent = o.Transform.Parent;
        if (parent is not null) parent._children.Remove(o.Transform);
        else o._scene?.RemoveRoot(o);
        if (o._isTemplate) _world.Templates.Remove(o);

        // Flags are set only after the OnDestroy pass, so those hooks can still use the objects
        // and components of the tree.
        foreach (var n in nodes)
        {
            n._activeInHierarchy = false;
            foreach (var c in n._components.ToArray())
            {
                c._destroyed = true;
                UserCode.Run(BehaviourHooks.OnDetached, c);
            }
            n._destroyed = true;
        }
        _world.MarkUpdatersDead();
    }
}
