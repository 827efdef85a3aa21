namespace Veyra;

/// <summary>
/// The one way the engine calls code it does not own (behaviour hooks, module and host callbacks): an exception is
/// logged and the engine goes on with the next call, so one broken behaviour cannot stop the frame.
/// </summary>
internal static class UserCode
{
    public static void Run<T>(Action<T> call, T arg)
    {
        try { call(arg); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>Runs a behaviour hook; a probe, when one listens, is told the call is the behaviour's code.</summary>
    public static void Run(Behaviour b, Action<Behaviour> hook, IFrameProbe? probe)
    {
        if (probe is null)
        {
            Run(hook, b);
            return;
        }
        probe.Enter(b.GetType());
        try { Run(hook, b); }
        finally { probe.Exit(); }
    }
}

/// <summary>The behaviour hooks as cached delegates, so calling one through <see cref="UserCode"/> allocates nothing.</summary>
internal static class BehaviourHooks
{
    public static readonly Action<Behaviour> Awake = static b => b.InvokeAwake();
    public static readonly Action<Behaviour> OnEnable = static b => b.InvokeOnEnable();
    public static readonly Action<Behaviour> Start = static b => b.InvokeStart();
    public static readonly Action<Behaviour> FixedUpdate = static b => b.InvokeFixedUpdate();
    public static readonly Action<Behaviour> Update = static b => b.InvokeUpdate();
    public static readonly Action<Behaviour> LateUpdate = static b => b.InvokeLateUpdate();
    public static readonly Action<Behaviour> OnDisable = static b => b.InvokeOnDisable();
    public static readonly Action<Behaviour> OnDestroy = static b => b.InvokeOnDestroy();
    public static readonly Action<Behaviour> OnApplicationQuit = static b => b.InvokeOnApplicationQuit();
    public static readonly Action<(Behaviour Behaviour, bool Paused)> OnApplicationPause = static a => a.Behaviour.InvokeOnApplicationPause(a.Paused);
    public static readonly Action<(Behaviour Behaviour, bool Focused)> OnApplicationFocus = static a => a.Behaviour.InvokeOnApplicationFocus(a.Focused);
    public static readonly Action<Component> OnDetached = static c => c.OnDetached();
}
