/*
 * Swaps the active scene by running the builder registered under a name. Synchronous requests made
 * inside a frame and all asynchronous ones wait until ProcessFrameStart, while a synchronous load
 * outside a frame runs at once. Both routes end in Perform, which destroys the old roots, builds
 * the new scene, wakes it and then raises Loaded. Roots moved to Persistent are not in the active
 * scene's list, so they outlive the swap.
 */
namespace Veyra;

/// <summary>The world's scenes: registry, the active scene, the scene of objects kept across loads, pending loads.</summary>
internal sealed class SceneSet
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _registry = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private string? _pendingSync;
    private int _nextHandle = 1;
    private Scene? _building;

    public SceneSet(World world)
    {
        _world = world;
        Active = new Scene("Untitled", _nextHandle++);
        Persistent = new Scene("KeptAcrossLoads", 0);
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public float SimulatedLoadSeconds { get; set; }
    public event Action<Scene>? Loaded;

    /// <summary>Where new root objects go: the scene being built, else the active one.</summary>
    public Scene TargetScene => _building ?? Active;


    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return Active;
            yield return Persistent;
        }
    }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Re-registering a name replaces its builder but keeps its place in the order that the
        // exception message lists.
        if (!_registry.ContainsKey(name)) _order.Add(name);
        _registry[name] = build;
    }


    private Action<Scene> Resolve(string name)
        => _registry.TryGetValue(name ?? string.Empty, out var build) ? build : throw new UnknownSceneException(name ?? "(null)", _order);

    public void LoadSync(string name)
    {
        // Resolving now makes an unknown name throw at the caller instead of at the next frame
        // start. Of several names queued in one frame, the last wins.
        Resolve(name);
        if (_world.InFrame) _pendingSync = name;
        else Perform(name);
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        Resolve(name);
        var op = new SceneLoadOperation(name, _world.Clock.Now, SimulatedLoadSeconds);
        _asyncLoads.Add(op);
        return op;
    }

    public void MakePersistent(SceneObject root)
    {
        if (root._isTemplate || root._scene == Persistent) return;
        root._scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Runs at the start of each frame: pending loads advance and at most one scene activates.</summary>
    public void ProcessFrameStart()
    {
        if (_pendingSync is not null)
        {
            var name = _pendingSync;
            // Cleared before Perform, so a load queued by the builder stays pending for the next
            // call.
            _pendingSync = null;
            Perform(name);
        }
        if (_asyncLoads.Count == 0) return;
        var now = _world.Clock.Now;
        SceneLoadOperation? activate = null;
        foreach (var op in _asyncLoads)
        {
            // With LoadSeconds 2, one second after the start gives 0.5 here and a Progress of
            // 0.45; zero seconds reaches 0.9 on the first pass.
            float loaded = op.LoadSeconds <= 0f ? 1f : (float)Math.Clamp((now - op.StartedAt) / op.LoadSeconds, 0, 1);
            op.Progress = Math.Max(op.Progress, 0.9f * loaded);
            // The earliest request that is ready wins; others hold at 0.9 for a later frame.
            // Removal waits until the loop ends because the list can't change while enumerated.
            if (activate is null && op.Progress >= 0.9f && op.AllowSceneActivation) activate = op;
        }
        if (activate is null) return;
        _asyncLoads.Remove(activate);
        Perform(activate.SceneName);
        activate.Progress = 1f;
        activate.IsDone = true;
        activate.RaiseCompleted();
    }

    private void Perform(string name)
    {
        var build = Resolve(name);
        var old = Active;
        // Iterates a copy because destroying roots may change the scene's own list.
        foreach (var root in old.RootsSnapshot()) _world.Destruction.DestroyNow(root);
        old.IsLoaded = false;

        var scene = new Scene(name, _nextHandle++);
        Active = scene;
        _building = scene;
        try
        {
            using (_world.Activation.Defer()) build(scene);
        }
        finally
        {
            _building = null;
        }
        // Waking starts only after the builder has returned, and skips roots destroyed in the
        // meantime.
        foreach (var root in scene.RootsSnapshot())
            if (!root._destroyed) _world.Activation.WakeTree(root);
        Loaded?.Invoke(scene);
    }
}
