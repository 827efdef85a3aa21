using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Veyra;

/// <summary>
/// A component with a lifecycle and an enabled switch. The engine calls the hooks in the frame
/// order documented on <see cref="World"/>: <see cref="Awake"/> when the object first becomes
/// active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is switched, <see cref="Start"/>
/// before its first <see cref="Update"/>, <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startPending;
    internal bool _enabledCalled;
    internal readonly HookMask _hooks;
    internal List<Routine>? _routines;

    protected Behaviour()
    {
        _hooks = HookMaskFor(GetType());
    }

    /// <summary>Whether the behaviour takes part in the frame loop. Switching it calls
    /// <see cref="OnEnable"/> or <see cref="OnDisable"/> when the object is active.</summary>
    /// <exception cref="ObjectDestroyedException">The value changes on a destroyed behaviour.</exception>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            ThrowIfDestroyed();
            _enabled = value;
            World.Current.Activation.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _owner is not null && _owner._activeInHierarchy;

    internal bool EnabledField => _enabled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Physics: a trigger volume and another volume started to overlap; <paramref name="other"/> is the volume on the far side.</summary>
    protected virtual void OnTriggerEnter(Volume other) { }

    /// <summary>Physics: a solid volume of this object started touching another solid volume.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    // The frame loop calls the hooks through these, so subclasses in any assembly override them as plain protected members.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeOnTriggerEnter(Volume other) => OnTriggerEnter(other);
    internal void InvokeOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    /// <summary>Starts a routine owned by this behaviour. It runs at once up to its first yield and stops
    /// when this behaviour is destroyed or its object is deactivated.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        return World.Current.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    [Flags]
    internal enum HookMask
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        TriggerEnter = 8,
        CollisionEnter = 16,
    }

    private static readonly ConcurrentDictionary<Type, HookMask> Masks = new();

    private static HookMask HookMaskFor(Type type) => Masks.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        if (Overrides(t, nameof(Update))) mask |= HookMask.Update;
        if (Overrides(t, nameof(LateUpdate))) mask |= HookMask.LateUpdate;
        if (Overrides(t, nameof(FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(t, nameof(OnTriggerEnter), typeof(Volume))) mask |= HookMask.TriggerEnter;
        if (Overrides(t, nameof(OnCollisionEnter), typeof(Collision))) mask |= HookMask.CollisionEnter;
        return mask;
    });

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
