namespace Veyra;

/// <summary>
/// Which behaviours are awake: a behaviour wakes (<c>Awake</c>, then <c>OnEnable</c>, then it waits for
/// <c>Start</c> in frame step 1) when it is enabled on an object that becomes active, and sleeps
/// (<c>OnDisable</c>) when either stops. While a scene is built or a copy is made (<see cref="Defer"/>)
/// nothing wakes; the builder wakes the finished tree at once.
/// </summary>
internal sealed class Activation
{
    private readonly World _world;
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private int _deferred;

    public Activation(World world) => _world = world;

    /// <summary>Inside at least one <see cref="Defer"/> scope.</summary>
    public bool IsDeferred => _deferred > 0;

    /// <summary>Holds back waking until the returned scope is disposed (scopes nest).</summary>
    public DeferScope Defer()
    {
        _deferred++;
        return new DeferScope(this);
    }

    public ref struct DeferScope
    {
        private Activation? _activation;

        internal DeferScope(Activation activation) => _activation = activation;

        public void Dispose()
        {
            if (_activation is null) return;
            _activation._deferred--;
            _activation = null;
        }
    }

    public void ComponentAdded(SceneObject owner, Component component)
    {
        if (component is Behaviour b && owner._activeInHierarchy && !IsDeferred && !owner.IsTemplate)
            Wake(b);
    }

    public void EnabledChanged(Behaviour b)
    {
        var owner = b._owner;
        if (owner is null || !owner._activeInHierarchy || !b._awoken || owner.IsTemplate) return;
        if (b.EnabledField) Wake(b);
        else Sleep(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the enable or disable hooks of what changed.</summary>
    public void Refresh(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool should = obj._activeSelf && (parent is null ? !obj._isTemplate : parent.SceneObject._activeInHierarchy);
        if (obj._activeInHierarchy == should) return;

        var changed = new List<SceneObject>();
        Collect(obj, should, changed);
        // While a scene is built nothing wakes yet, but what already woke must still be put to sleep.
        if (IsDeferred && should) return;
        foreach (var o in changed)
        {
            if (o._destroyed) continue;
            foreach (var c in o._components.ToArray())
            {
                if (c is not Behaviour b || b._destroyed) continue;
                if (should)
                {
                    if (o._activeInHierarchy) Wake(b);
                }
                else
                {
                    Sleep(b);
                    b.StopAllRoutines();
                }
            }
        }
    }

    private static void Collect(SceneObject o, bool value, List<SceneObject> changed)
    {
        bool v = value && o._activeSelf;
        if (o._activeInHierarchy == v) return;
        o._activeInHierarchy = v;
        changed.Add(o);
        foreach (var child in o.Transform._children) Collect(child.SceneObject, v, changed);
    }

    /// <summary>Wakes every behaviour of an active tree that has not woken yet (after a scene was built).</summary>
    public void WakeTree(SceneObject root)
    {
        foreach (var t in root.Transform.SelfAndDescendants().ToList())
        {
            var o = t.SceneObject;
            if (!o._activeInHierarchy || o._destroyed) continue;
            foreach (var c in o._components.ToArray())
                if (c is Behaviour b && !b._destroyed) Wake(b);
        }
    }

    private void Wake(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            _world.Enlist(b);
            UserCode.Run(b, BehaviourHooks.Awake, _world.Probe);
            if (b._destroyed) return;
        }
        if (b.EnabledField && !b._enabledCalled && b._owner!._activeInHierarchy)
        {
            b._enabledCalled = true;
            UserCode.Run(b, BehaviourHooks.OnEnable, _world.Probe);
            if (!b._started && !b._startPending && !b._destroyed)
            {
                b._startPending = true;
                _pendingStart.Add(b);
            }
        }
    }

    public static void Sleep(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        UserCode.Run(BehaviourHooks.OnDisable, b);
    }

    /// <summary>Frame step 1: <c>Start</c> of every behaviour woken since; those woken by a <c>Start</c> follow in the same step.</summary>
    public void RunPendingStarts()
    {
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            foreach (var b in _startBatch)
            {
                b._startPending = false;
                if (b._started || b._destroyed || !b.IsActiveAndEnabled) continue;
                b._started = true;
                UserCode.Run(b, BehaviourHooks.Start, _world.Probe);
            }
            _startBatch.Clear();
        }
    }
}
