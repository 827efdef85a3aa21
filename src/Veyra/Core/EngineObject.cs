using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Veyra;

/// <summary>
/// Base of everything the engine owns: scene objects and their components. Destruction is
/// either immediate or deferred to the end of the frame; using a destroyed object throws
/// <see cref="ObjectDestroyedException"/> naming it.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;
    internal bool _destroyed;
    internal bool _destroyPending;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (deferred destruction counts only once it ran).</summary>
    public bool IsDestroyed => _destroyed;

    internal virtual string KindName => "object";
    internal virtual string DisplayName => _name;

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._destroyed;

    protected internal void ThrowIfDestroyed()
    {
        if (_destroyed) throw new ObjectDestroyedException(this);
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Current.Destruction.Schedule(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of scaled time, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => World.Current.Destruction.Schedule(obj, delaySeconds);

    /// <summary>Destroys the object now: disable and destroy hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.Destruction.DestroyNow(obj);
    }

    /// <summary>Copies a scene object (with its children and components) or the object of a component.
    /// References inside the copied hierarchy are remapped to the copies.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Instantiate(original, position, rotation, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Instantiate(original, null, null, parent);

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        return Cloner.Clone(original, position, rotation, parent);
    }

    /// <summary>First component (or interface implementation) of type <typeparamref name="T"/> in the loaded
    /// scenes, on an active object and enabled when it is a behaviour, unless <paramref name="includeInactive"/>.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var found in World.Current.EnumerateComponents<T>(includeInactive)) return found;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
        => World.Current.EnumerateComponents<T>(includeInactive).ToList();

    public override string ToString() => $"{DisplayName} ({GetType().Name})";
}
