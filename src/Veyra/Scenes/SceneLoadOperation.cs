namespace Veyra;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 while the scene loads; it stays there until
/// <see cref="AllowSceneActivation"/> is set, then the scene replaces the active one on a following
/// frame, progress becomes 1 and <see cref="IsDone"/> true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, double startedAt, float loadSeconds)
    {
        SceneName = sceneName;
        StartedAt = startedAt;
        LoadSeconds = loadSeconds;
    }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>When false, the load stops at 0.9 and the loaded scene stays inactive.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread once the scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal double StartedAt { get; }
    internal float LoadSeconds { get; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
