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
/// <para>The frame loop is in World.Frame.cs; waking and sleeping in <see cref="Veyra.Activation"/>, destroying in
/// <see cref="Veyra.Destruction"/>.</para>
/// </summary>
internal sealed partial class World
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
        Activation = new Activation(this);
        Destruction = new Destruction(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        SyncContext = new MainThreadSynchronizationContext(MainQueue, MainThreadId);
    }

    public readonly TimeState Time = new();
    public readonly InputState Input = new();
    public readonly MainThreadQueue MainQueue = new();
    public readonly SceneSet Scenes;
    public readonly RoutineScheduler Routines;
    public readonly Activation Activation;
    public readonly Destruction Destruction;
    public readonly List<SceneObject> Templates = new();
    public MainThreadSynchronizationContext SyncContext { get; private set; }
    public int MainThreadId { get; private set; }
    public IClock Clock { get; private set; } = new ManualClock();
    public double ClockOrigin { get; private set; }

    /// <summary>Called in step 6 by the window host.</summary>
    public Action? Render;

    /// <summary>Told whose code each callback, routine step and queued item runs; none unless a profile asked.</summary>
    public IFrameProbe? Probe;

    private readonly Dictionary<Type, WorldModule> _modules = new();
    private WorldModule[] _moduleOrder = Array.Empty<WorldModule>();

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

    // ----- modules -----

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
        foreach (var m in _moduleOrder) UserCode.Run(static m => m.Dispose(), m);
        _modules.Clear();
        _moduleOrder = Array.Empty<WorldModule>();
    }

    // ----- application events -----

    public void BroadcastPause(bool paused)
    {
        foreach (var b in _awoken.ToArray())
            if (!b._destroyed && b.IsActiveAndEnabled) UserCode.Run(BehaviourHooks.OnApplicationPause, (b, paused));
        Application.RaisePause(paused);
    }

    public void BroadcastFocus(bool focused)
    {
        foreach (var b in _awoken.ToArray())
            if (!b._destroyed && b.IsActiveAndEnabled) UserCode.Run(BehaviourHooks.OnApplicationFocus, (b, focused));
        Application.RaiseFocus(focused);
    }

    /// <summary>Quit hooks on every woken behaviour, then every object is destroyed.</summary>
    public void Shutdown()
    {
        foreach (var b in _awoken.ToArray())
            if (!b._destroyed) UserCode.Run(BehaviourHooks.OnApplicationQuit, b);
        foreach (var scene in Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootsSnapshot()) Destruction.DestroyNow(root);
        foreach (var t in Templates.ToList()) Destruction.DestroyNow(t);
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
}
