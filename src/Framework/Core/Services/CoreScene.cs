using global::Veyra;

namespace Lumora;

/// <summary>
/// The framework's own scene "Core": root objects the framework keeps across scene loads and
/// destroys when it stops. The engine has one active scene plus the kept-across-loads set, so this
/// scene is the framework's record of its roots within that set.
/// </summary>
public sealed class CoreScene
{
    public const string SceneName = "Core";

    private readonly List<SceneObject> _roots = new();

    public string Name => SceneName;

    /// <summary>False once the engine was reset under it.</summary>
    public bool IsValid { get; internal set; } = true;

    public bool IsLoaded => IsValid;

    /// <summary>The live root objects, in the order they were added.</summary>
    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            _roots.RemoveAll(o => !EngineObject.IsAlive(o));
            return _roots;
        }
    }

    /// <summary>Moves <paramref name="obj"/>'s root into this scene (kept across loads).</summary>
    public void Add(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.SceneObject;
        SceneObject.KeepAcrossLoads(root);
        if (!_roots.Contains(root)) _roots.Add(root);
    }

    /// <summary>Destroys every root object.</summary>
    public void DestroyRootObjects()
    {
        foreach (var root in RootObjects.ToArray()) EngineObject.Destroy(root);
        _roots.Clear();
    }
}
