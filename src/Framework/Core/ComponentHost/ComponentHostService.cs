/*
 * Creates one scene object that survives scene loads and uses its component both as the source of
 * frame events and as the runner of routines. Initialize links the component to this service, and
 * the component calls back through the Raise methods. Two maps remember running routines by
 * enumerator and by delayed callback, so callers can stop them without keeping a handle. Before
 * Initialize, after Deinitialize or once the host is destroyed, start requests return without
 * running anything.
 */
using System.Collections;
using global::Veyra;

namespace Lumora.Veyra;

/// <summary>
/// Hosts the framework's per-frame work on a persistent "ComponentHost" scene object: the frame
/// and application events, routines, delayed calls in game or real time, and the main-thread pump.
/// </summary>
[RequiredServices]
[InitializeAfterServices(typeof(FilteredLoggerConfigurator.ILoggerConfiguratorService))]
public class ComponentHostService : CoreService, IComponentHostService
{
    public const string HostObjectName = "ComponentHost";

    private SceneObject? _hostObject;
    private ComponentHostBehaviour? _host;
    private readonly Dictionary<Action, Routine> _timedCalls = new();
    /// <summary>
    /// Keyed by reference, so two enumerators that compare equal still have separate entries.
    /// </summary>
    private readonly Dictionary<IEnumerator, Routine> _routines = new(ReferenceEqualityComparer.Instance);

    public event Action? Update;
    public event Action? LateUpdate;
    public event Action? ApplicationQuit;
    public event Action? Disable;
    public event Action<bool>? ApplicationPause;
    public event Action<bool>? ApplicationFocus;

    /// <summary>The host component, while the service runs.</summary>
    public ComponentHostBehaviour? Host => _host;

    protected override void Initialize()
    {
        _hostObject = new SceneObject(HostObjectName);
        SceneObject.KeepAcrossLoads(_hostObject);
        _host = _hostObject.AddComponent<ComponentHostBehaviour>();
        _host.Service = this;
    }

    protected override void Deinitialize()
    {
        var host = _host;
        // Cleared before the routines are stopped, so LiveHost yields null to code that calls back
        // in during shutdown and nothing new starts on the dying host.
        _host = null;
        _timedCalls.Clear();
        _routines.Clear();
        if (host is not null && EngineObject.IsAlive(host))
        {
            host.StopAllRoutines();
            host.Service = null;
        }
        if (_hostObject is not null && EngineObject.IsAlive(_hostObject)) EngineObject.Destroy(_hostObject);
        _hostObject = null;
    }

    public Routine? StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    public Routine? StartRoutine(IEnumerator routine, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = LiveHost();
        if (host is null) return null;
        // With a callback the engine runs a wrapper, but the map below is keyed by the caller's
        // enumerator, so StopRoutine finds it either way.
        var started = host.StartRoutine(callback is null ? routine : RunThen(routine, callback));
        if (started.IsRunning)
        {
            _routines[routine] = started;
            started.Finished += r =>
            {
                // Starting the same enumerator again replaces its entry; the comparison keeps the
                // older routine's end from removing the newer one.
                if (_routines.TryGetValue(routine, out var current) && current == r) _routines.Remove(routine);
            };
        }
        return started;
    }

    public void StopRoutine(IEnumerator routine)
    {
        if (routine is null) return;
        if (_routines.Remove(routine, out var running)) LiveHost()?.StopRoutine(running);
    }

    public void StopRoutine(Routine routine)
    {
        if (routine is null) return;
        LiveHost()?.StopRoutine(routine);
    }

    public void InvokeAfter(Action callback, float time) => StartTimedCall(callback, new WaitSeconds(time));

    public void InvokeAfterRealtime(Action callback, float time) => StartTimedCall(callback, new WaitRealSeconds(time));

    public void CancelInvokeAfter(Action callback)
    {
        // A call that has already begun has no entry, so cancelling it only logs the warning, as
        // does null.
        if (callback is null || !_timedCalls.Remove(callback, out var routine))
        {
            Log.Warning("Could not find delegate. Impossible to cancel invokation.");
            return;
        }
        LiveHost()?.StopRoutine(routine);
    }

    internal void RaiseUpdate() => Update?.Invoke();
    internal void RaiseLateUpdate() => LateUpdate?.Invoke();
    internal void RaiseApplicationQuit() => ApplicationQuit?.Invoke();
    internal void RaiseDisable() => Disable?.Invoke();
    internal void RaiseApplicationPause(bool paused) => ApplicationPause?.Invoke(paused);
    internal void RaiseApplicationFocus(bool focused) => ApplicationFocus?.Invoke(focused);

    private void StartTimedCall(Action callback, YieldInstruction wait)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var host = LiveHost();
        if (host is null) return;
        Routine? routine = null;
        routine = host.StartRoutine(WaitThenCall(wait, () =>
        {
            // Removed before the callback runs, so a callback that schedules itself again keeps
            // its new entry. After InvokeAfter(f, 5) and InvokeAfter(f, 2) the entry belongs to
            // the second call: it removes the entry at 2 s, and the first finds none at 5 s and
            // still runs f.
            if (routine is not null && _timedCalls.TryGetValue(callback, out var current) && current == routine) _timedCalls.Remove(callback);
            callback();
        }));
        if (routine.IsRunning) _timedCalls[callback] = routine;
    }

    private ComponentHostBehaviour? LiveHost() => _host is not null && EngineObject.IsAlive(_host) ? _host : null;

    private static IEnumerator RunThen(IEnumerator routine, Action callback)
    {
        // The engine resumes here once the inner routine has ended; stopping the wrapper earlier
        // skips the callback.
        yield return routine;
        callback();
    }

    private static IEnumerator WaitThenCall(YieldInstruction wait, Action call)
    {
        yield return wait;
        call();
    }
}
