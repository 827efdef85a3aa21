using System.Reflection;

namespace Veyra;

/// <summary>
/// An object in a scene: a name, a layer, an active switch, a <see cref="Transform"/> and any
/// number of components. A new object goes into the active scene (or the scene being built),
/// active, at the root.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _isTemplate;
    internal Scene? _scene;
    private int _layer;

    public SceneObject(string name = "Object") : this(name, template: false) { }

    /// <summary>Creates the object directly under <paramref name="parent"/> (local pose at the origin), so
    /// components added afterwards wake only if the parent is active. Children of templates are made this way.</summary>
    public SceneObject(string name, Transform? parent) : this(name, template: false)
    {
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
    }

    private SceneObject(string name, bool template)
    {
        Name = name;
        _isTemplate = template;
        Transform = new Transform { _owner = this };
        _components.Add(Transform);
        var world = World.Current;
        if (!template)
        {
            var scene = world.Scenes.TargetScene;
            scene.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            world.Templates.Add(this);
        }
    }

    /// <summary>Creates an object outside every scene, used as a template for <see cref="EngineObject.Instantiate{T}(T)"/>.
    /// Templates and their components never run; they survive scene loads until destroyed.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    public Transform Transform { get; }

    internal override string KindName => "scene object";

    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0 to 31.</exception>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public bool IsTemplate => Transform.Root.SceneObject._isTemplate;

    /// <summary>The scene the object's root belongs to; null for templates.</summary>
    public Scene? Scene => Transform.Root._owner?._scene;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.Current.Activation.Refresh(this);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component._owner = this;
        _components.Add(component);
        component.OnAttached();
        World.Current.Activation.ComponentAdded(this, component);
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    /// <summary>First component on this object or a descendant (depth first, hierarchy order); inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        foreach (var t in Transform.SelfAndDescendants())
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T tc && !c._destroyed) list.Add(tc);
        }
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes (persistent objects included).</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name);

    /// <summary>Keeps the object's root (and so the object) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyed();
        World.Current.Scenes.MakePersistent(obj.Transform.Root.SceneObject);
    }

    /// <summary>Calls the instance method <paramref name="methodName"/> (no parameter, or one that accepts
    /// <paramref name="argument"/>) on every behaviour of this object. Returns whether any receiver had it.</summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        ThrowIfDestroyed();
        bool any = false;
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || c._destroyed) continue;
            var method = FindMessageMethod(b.GetType(), methodName, argument);
            if (method is null) continue;
            any = true;
            var ps = method.GetParameters();
            method.Invoke(b, ps.Length == 0 ? null : new[] { argument });
        }
        return any;
    }

    private static MethodInfo? FindMessageMethod(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? noArg = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
                if (ps.Length == 0) noArg ??= m;
            }
        }
        return noArg;
    }

    internal void OnParentChanged() => World.Current.Activation.Refresh(this);
}
