using System.Collections;

namespace Veyra;

/// <summary>
/// Everything the engine owns in one place, so one reset clears it between tests.
///
/// Frame order (one call of <see cref="RunFrame"/>):
/// 0. input is sampled; pending scene loads advance (an async load may activate here);
/// 1. new behaviours get <c>Start</c> (they already had <c>Awake</c> and <c>OnEnable</c> when they became active);
/// 2. fixed steps for the accumulated scaled time: behaviours' <c>FixedUpdate</c>, then physics, then its
///    contact and trigger callbacks;
/// 3. <c>Update</c> of every active, enabled, started behaviour in the order they woke; then tweens;
/// 4. routines resume: those that yielded a frame or a condition in an earlier frame, then scaled-time waits,
///    then real-time waits (a routine yielding null in Start or Update resumes in the next frame, not this one);
/// 5. <c>LateUpdate</c>; animation; then the main-thread queue (posted work and await continuations) is drained;
/// 6. rendering (window host only);
/// 7. routines waiting for the end of the frame; then deferred destruction.
/// </summary>
internal sealed class World
{
    private static World? _current;

    public static World Current => _current ??= new World();

    /// <summary>Drops the current world and starts a fresh one (new scenes, time, input, queues, modules).</summary>
    public static World Reset()
    {
        _current?.DisposeModules();
        _current = new World();
        return _current;
    }

    public World()
    {
        Scenes = new SceneSet(this);
        Routines = new RoutineScheduler(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        SyncContext = new MainThreadSynchronizationContext(MainQueue, MainThreadId);
    }

    public readonly TimeState Time = new();
    public readonly InputState Input = new();
    public readonly MainThreadQueue MainQueue = new();
    public readonly SceneSet Scenes;
    public readonly RoutineScheduler Routines;
    public readonly List<SceneObject> Templates = new();
    public MainThreadSynchronizationContext SyncContext { get; private set; }
    public int MainThreadId { get; private set; }
    public IClock Clock { get; private set; } = new ManualClock();
    public double ClockOrigin { get; private set; }
    public bool InFrame { get; private set; }
    public int DeferActivation;

    /// <summary>Called in step 6 by the window host.</summary>
    public Action? Render;

    /// <summary>Told whose code each callback, routine step and queued item runs; none unless a profile asked.</summary>
    public IFrameProbe? Probe;

    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _awoken = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly PriorityQueue<EngineObject, double> _delayedDestroy = new();
    private readonly Dictionary<Type, WorldModule> _modules = new();
    private WorldModule[] _moduleOrder = Array.Empty<WorldModule>();
    private double _lastFrameReal;
    private double _fixedAccumulator;
    private bool _deadUpdaters;

    public void UseClock(IClock clock)
    {
        Clock = clock;
        ClockOrigin = clock.Now;
        _lastFrameReal = 0;
    }

    /// <summary>Makes the calling thread the main thread.</summary>
    public void BindMainThread()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        SyncContext = new MainThreadSynchronizationContext(MainQueue, MainThreadId);
    }

    public T Module<T>() where T : WorldModule, new()
    {
        if (_modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        _modules[typeof(T)] = created;
        _moduleOrder = _modules.Values.OrderBy(x => x.Order).ToArray();
        return created;
    }

    public T? TryModule<T>() where T : WorldModule => _modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    private void DisposeModules()
    {
        foreach (var m in _moduleOrder)
        {
            try { m.Dispose(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        _modules.Clear();
        _moduleOrder = Array.Empty<WorldModule>();
    }

    // ----- the frame -----

    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            var t = Time;
            double now = Clock.Now - ClockOrigin;
            float unscaled = (float)Math.Max(0, now - _lastFrameReal);
            _lastFrameReal = now;
            t.UnscaledDeltaTime = unscaled;
            t.UnscaledTime += unscaled;
            t.DeltaTime = t.Suspended ? 0f : Math.Min(unscaled, t.MaximumDeltaTime) * t.TimeScale;
            t.TimeSinceStart += t.DeltaTime;
            t.RealtimeSinceStartup = now;
            t.FrameCount++;

            // 0
            Input.BeginFrame();
            Routines.BeginFrame();
            Scenes.ProcessFrameStart();
            foreach (var m in _moduleOrder) Guard(m.FrameStart);

            // 1
            RunPendingStarts();

            // 2
            _fixedAccumulator += t.DeltaTime;
            int steps = 0;
            int maxSteps = (int)Math.Ceiling(t.MaximumDeltaTime * Math.Max(1f, t.TimeScale) / t.FixedDeltaTime) + 1;
            while (_fixedAccumulator >= t.FixedDeltaTime - 1e-7 && steps < maxSteps)
            {
                _fixedAccumulator -= t.FixedDeltaTime;
                steps++;
                t.InFixedStep = true;
                try
                {
                    RunBehaviours(_fixedUpdates, 2);
                    foreach (var m in _moduleOrder) m.FixedStep(t.FixedDeltaTime);
                }
                finally
                {
                    t.InFixedStep = false;
                }
            }
            if (steps >= maxSteps) _fixedAccumulator = 0;

            // 3
            RunBehaviours(_updates, 0);
            foreach (var m in _moduleOrder) m.Update(t.DeltaTime, t.UnscaledDeltaTime);

            // 4
            Routines.ResumeFrame();

            // 5
            RunBehaviours(_lateUpdates, 1);
            foreach (var m in _moduleOrder) m.LateUpdate(t.DeltaTime);
            MainQueue.Drain(Probe);

            // 6
            if (Render is { } render) Guard(render);

            // 7
            Routines.ResumeEndOfFrame();
            ProcessDestroys();
            if (_deadUpdaters) Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void RunPendingStarts()
    {
        for (int pass = 0; pass < 16 && _pendingStart.Count > 0; pass++)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            foreach (var b in _startBatch)
            {
                b._startPending = false;
                if (b._started || b._destroyed || !b.IsActiveAndEnabled) continue;
                b._started = true;
                var probe = Probe;
                probe?.Enter(b.GetType());
                try { b.InvokeStart(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
                finally { probe?.Exit(); }
            }
            _startBatch.Clear();
        }
    }

    private void RunBehaviours(List<Behaviour> list, int kind)
    {
        if (Probe is { } probe)
        {
            RunBehavioursProbed(list, kind, probe);
            return;
        }
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b._destroyed) { _deadUpdaters = true; continue; }
            if (!b._started || !b.EnabledField || !b._owner!._activeInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.InvokeUpdate(); break;
                    case 1: b.InvokeLateUpdate(); break;
                    default: b.InvokeFixedUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    // The same loop, each call reported to the probe; kept apart so the unprobed loop stays as it was.
    private void RunBehavioursProbed(List<Behaviour> list, int kind, IFrameProbe probe)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b._destroyed) { _deadUpdaters = true; continue; }
            if (!b._started || !b.EnabledField || !b._owner!._activeInHierarchy) continue;
            probe.Enter(b.GetType());
            try
            {
                switch (kind)
                {
                    case 0: b.InvokeUpdate(); break;
                    case 1: b.InvokeLateUpdate(); break;
                    default: b.InvokeFixedUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            finally
            {
                probe.Exit();
            }
        }
    }

    private void Compact()
    {
        _deadUpdaters = false;
        _updates.RemoveAll(static b => b._destroyed);
        _lateUpdates.RemoveAll(static b => b._destroyed);
        _fixedUpdates.RemoveAll(static b => b._destroyed);
        _awoken.RemoveAll(static b => b._destroyed);
    }

    // ----- lifecycle -----

    public void OnComponentAdded(SceneObject owner, Component component)
    {
        if (component is Behaviour b && owner._activeInHierarchy && DeferActivation == 0 && !owner.IsTemplate)
            Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            _awoken.Add(b);
            if ((b._hooks & Behaviour.HookMask.Update) != 0) _updates.Add(b);
            if ((b._hooks & Behaviour.HookMask.LateUpdate) != 0) _lateUpdates.Add(b);
            if ((b._hooks & Behaviour.HookMask.FixedUpdate) != 0) _fixedUpdates.Add(b);
            var probe = Probe;
            probe?.Enter(b.GetType());
            try { b.InvokeAwake(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            finally { probe?.Exit(); }
            if (b._destroyed) return;
        }
        if (b.EnabledField && !b._enabledCalled && b._owner!._activeInHierarchy)
        {
            b._enabledCalled = true;
            var probe = Probe;
            probe?.Enter(b.GetType());
            try { b.InvokeOnEnable(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            finally { probe?.Exit(); }
            if (!b._started && !b._startPending && !b._destroyed)
            {
                b._startPending = true;
                _pendingStart.Add(b);
            }
        }
    }

    private static void Sleep(Behaviour b)
    {
        if (b._enabledCalled)
        {
            b._enabledCalled = false;
            try { b.InvokeOnDisable(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        var owner = b._owner;
        if (owner is null || !owner._activeInHierarchy || !b._awoken || owner.IsTemplate) return;
        if (b.EnabledField) Wake(b);
        else Sleep(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the enable or disable hooks of what changed.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool should = obj._activeSelf && (parent is null ? !obj._isTemplate : parent.SceneObject._activeInHierarchy);
        if (obj._activeInHierarchy == should) return;

        var changed = new List<SceneObject>();
        Collect(obj, should, changed);
        // While a scene is built nothing wakes yet, but what already woke must still be put to sleep.
        if (DeferActivation > 0 && should) return;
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
    public void ActivateTree(SceneObject root)
    {
        foreach (var t in root.Transform.SelfAndDescendants().ToList())
        {
            var o = t.SceneObject;
            if (!o._activeInHierarchy || o._destroyed) continue;
            foreach (var c in o._components.ToArray())
                if (c is Behaviour b && !b._destroyed) Wake(b);
        }
    }

    // ----- destruction -----

    public void ScheduleDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (delay > 0f)
        {
            _delayedDestroy.Enqueue(obj, Time.TimeSinceStart + delay);
            return;
        }
        if (obj._destroyPending) return;
        obj._destroyPending = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        while (_delayedDestroy.TryPeek(out var obj, out var due) && due <= Time.TimeSinceStart + 1e-9)
        {
            _delayedDestroy.Dequeue();
            if (!obj._destroyed) DestroyNow(obj);
        }
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (!obj._destroyed) DestroyNow(obj);
        }
        _destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case Transform t:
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
            Sleep(b);
            b.StopAllRoutines();
            if (b._awoken)
            {
                try { b.InvokeOnDestroy(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            _deadUpdaters = true;
        }
        c._destroyed = true;
        c._owner?._components.Remove(c);
        try { c.OnDetached(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void DestroyObject(SceneObject o)
    {
        var nodes = o.Transform.SelfAndDescendants().Select(t => t.SceneObject).ToList();
        foreach (var n in nodes)
            foreach (var c in n._components.ToArray())
                if (c is Behaviour b && !b._destroyed) { Sleep(b); b.StopAllRoutines(); }
        foreach (var n in nodes)
            foreach (var c in n._components.ToArray())
                if (c is Behaviour b && !b._destroyed && b._awoken)
                {
                    try { b.InvokeOnDestroy(); }
                    catch (Exception ex) { EngineLog.Exception(ex); }
                }

        var parent = o.Transform.Parent;
        if (parent is not null) parent._children.Remove(o.Transform);
        else o._scene?.RemoveRoot(o);
        if (o._isTemplate) Templates.Remove(o);

        foreach (var n in nodes)
        {
            n._activeInHierarchy = false;
            foreach (var c in n._components.ToArray())
            {
                c._destroyed = true;
                try { c.OnDetached(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            n._destroyed = true;
        }
        _deadUpdaters = true;
    }

    // ----- application events -----

    public void BroadcastPause(bool paused)
    {
        foreach (var b in _awoken.ToArray())
            if (!b._destroyed && b.IsActiveAndEnabled)
            {
                try { b.InvokeOnApplicationPause(paused); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        Application.RaisePause(paused);
    }

    public void BroadcastFocus(bool focused)
    {
        foreach (var b in _awoken.ToArray())
            if (!b._destroyed && b.IsActiveAndEnabled)
            {
                try { b.InvokeOnApplicationFocus(focused); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        Application.RaiseFocus(focused);
    }

    /// <summary>Quit hooks on every woken behaviour, then every object is destroyed.</summary>
    public void Shutdown()
    {
        foreach (var b in _awoken.ToArray())
            if (!b._destroyed)
            {
                try { b.InvokeOnApplicationQuit(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        foreach (var scene in Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootsSnapshot()) DestroyNow(root);
        foreach (var t in Templates.ToList()) DestroyNow(t);
        Routines.Clear();
        MainQueue.Clear();
        DisposeModules();
    }

    // ----- lookup -----

    public IEnumerable<T> EnumerateComponents<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootsSnapshot())
                foreach (var t in root.Transform.SelfAndDescendants())
                {
                    var o = t.SceneObject;
                    if (o._destroyed || (!includeInactive && !o._activeInHierarchy)) continue;
                    foreach (var c in o._components)
                        if (c is T found && !c._destroyed) yield return found;
                }
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootsSnapshot())
                foreach (var t in root.Transform.SelfAndDescendants())
                {
                    var o = t.SceneObject;
                    if (o._activeInHierarchy && !o._destroyed && o.Name == name) return o;
                }
        return null;
    }

    public int UpdateCount => _updates.Count;
}
