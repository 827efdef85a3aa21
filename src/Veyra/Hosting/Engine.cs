namespace Veyra;

/// <summary>Global reset of the engine: a fresh world, settings closed, application state cleared.</summary>
public static class Engine
{
    private static readonly List<Action> ResetHooks = new();

    /// <summary>Registers code that clears a static cache of another layer whenever the engine resets.</summary>
    public static void OnReset(Action hook)
    {
        lock (ResetHooks) if (!ResetHooks.Contains(hook)) ResetHooks.Add(hook);
    }

    /// <summary>Discards every scene, object, routine, queued work, input and time state.</summary>
    public static void Reset()
    {
        World.Reset();
        SettingsStore.Reset();
        Application.Reset();
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var h in hooks)
        {
            try { h(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>Objects woken and still alive that have an update hook (diagnostics).</summary>
    public static int UpdatingBehaviourCount => World.Current.UpdateCount;
}
