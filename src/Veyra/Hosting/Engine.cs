namespace Veyra;

/// <summary>
/// Global reset of the engine and of every layer built on it.
///
/// Each layer (this engine, the platform, the framework, the privacy module, the game, and every layer to come)
/// has one reset entry, <c>XxxLayer.Reset(ResetScope)</c>, and registers it with <see cref="RegisterLayer"/> from a
/// module initializer, so it is registered as soon as anything of its assembly runs (before any of its state can
/// exist) and a lower layer never names a higher one. A layer keeps each cluster of its globals in one
/// <see cref="StaticState{T}"/> object and its reset replaces those objects. Hosts reset <see cref="ResetScope.Run"/>
/// when a run starts and ends; tests call <see cref="Reset()"/> (everything) and nothing else.
/// </summary>
public static class Engine
{
    private static readonly List<Layer> Layers = new() { new Layer("Veyra", 0, VeyraLayer.Reset) };

    private sealed record Layer(string Name, int Level, Action<ResetScope> Reset);

    /// <summary>
    /// Registers a layer's reset. <paramref name="level"/> orders the resets: lower layers first (the engine is 0,
    /// with its own entry built in). Registering the same name again replaces the entry.
    /// </summary>
    public static void RegisterLayer(string name, int level, Action<ResetScope> reset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Layers)
        {
            Layers.RemoveAll(l => l.Name == name);
            Layers.Add(new Layer(name, level, reset));
            Layers.Sort((a, b) => a.Level.CompareTo(b.Level));
        }
    }

    /// <summary>Names of the registered layers, in reset order.</summary>
    public static IReadOnlyList<string> RegisteredLayers
    {
        get { lock (Layers) return Layers.Select(l => l.Name).ToArray(); }
    }

    /// <summary>Resets everything, as a new process would find it (tests call this between cases).</summary>
    public static void Reset() => Reset(ResetScope.Process);

    /// <summary>Runs every registered layer's reset for <paramref name="scope"/>, lower layers first.</summary>
    public static void Reset(ResetScope scope)
    {
        Layer[] layers;
        lock (Layers) layers = Layers.ToArray();
        foreach (var layer in layers)
        {
            try { layer.Reset(scope); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
