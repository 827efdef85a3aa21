/*
 * Holds a scene's root objects in the order added and keeps each root's back-reference to its
 * scene in step with the list.
 */
namespace Veyra;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(SceneObject obj)
    {
        obj._scene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        // Clears the link only if it still points here, so another scene's claim survives.
        if (obj._scene == this) obj._scene = null;
    }

    internal List<SceneObject> RootsSnapshot() => new(_roots);

    public override string ToString() => Name;
}
