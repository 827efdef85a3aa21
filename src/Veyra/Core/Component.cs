namespace Veyra;

/// <summary>A part attached to a scene object. Engine-provided parts with a lifecycle derive from <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get
        {
            ThrowIfDestroyed();
            return _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        }
    }

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set { if (_owner is not null) _owner.Name = value; else base.Name = value; }
    }

    internal override string KindName => "component " + GetType().Name + " of";
    internal override string DisplayName => _owner?.Name ?? base.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called on a fresh copy made by <see cref="EngineObject.Instantiate{T}(T)"/> after references were remapped,
    /// before the copy's lifecycle starts. Engine parts with native state (bodies, meshes) rebuild it here.</summary>
    protected virtual void OnCloned(Component original) { }

    internal void InvokeOnCloned(Component original) => OnCloned(original);

    /// <summary>Engine hook when the component is attached (before any lifecycle hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine hook when the component is removed for good.</summary>
    internal virtual void OnDetached() { }
}
