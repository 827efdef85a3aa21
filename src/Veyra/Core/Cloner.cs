/*
 * Copies a scene object tree for the Instantiate overloads of EngineObject. Clone picks the object
 * to copy, CopyNode builds the new tree from the top down while filling a source-to-copy map and a
 * list of component pairs, and Remap then rewrites the fields of the copied components through
 * that map. Remapping waits until the whole tree exists, because a field may point at a part that
 * is copied later. Placement and the OnCloned hooks follow, and waking the copy comes last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Veyra;

/// <summary>
/// Copies an object tree with its components. Fields that point into the copied tree are
/// remapped to the copies; lists and arrays are copied so clones never share them.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Clone<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        var world = World.Current;
        SceneObject srcRoot = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot copy {original.GetType().Name}.", nameof(original)),
        };

        // Keyed by identity, so a component that overrides Equals cannot be confused with another
        // one.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clones = new List<(Component src, Component dst)>();
        SceneObject root;
        using (world.Activation.Defer())
        {
            root = CopyNode(srcRoot, null, map, clones);
            foreach (var (src, dst) in clones) Remap(dst, map);

            // Attached before the pose is set, because the Position and Rotation setters convert
            // world values through the current parent. With a parent and no explicit pose, the
            // copy keeps the source's local pose under it.
            if (parent is not null) root.Transform.SetParent(parent, false);
            if (position is { } p) root.Transform.Position = p;
            else if (parent is null) root.Transform.Position = srcRoot.Transform.Position;
            if (rotation is { } r) root.Transform.Rotation = r;
            else if (parent is null) root.Transform.Rotation = srcRoot.Transform.Rotation;
            // A copy without a parent takes the source's world scale: a source of local scale 1
            // under a parent of scale 2 yields a root of scale 2.
            if (parent is null) root.Transform.LocalScale = srcRoot.Transform.LossyScale;

            foreach (var (src, dst) in clones) UserCode.Run(static c => c.dst.InvokeOnCloned(c.src), (src, dst));
        }
        world.Activation.Refresh(root);
        // Inside a scene build the copy wakes with the rest of the scene when the build ends.
        if (root._activeInHierarchy && !world.Activation.IsDeferred) world.Activation.WakeTree(root);
        // The whole object is copied even when a component was passed in; the map then gives the
        // caller that component's own counterpart.
        return (T)map[original];
    }

    private static SceneObject CopyNode(SceneObject src, SceneObject? parentCopy, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> clones)
    {
        // The public constructor makes an ordinary object even from a template source, and lists
        // it as a scene root until SetParent below moves it under its parent's copy.
        var copy = new SceneObject(src.Name) { Layer = src.Layer };
        copy._activeSelf = src._activeSelf;
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (parentCopy is not null) copy.Transform.SetParent(parentCopy.Transform, false);
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;

        foreach (var c in src._components)
        {
            // The new object's constructor already made its Transform, which was mapped above.
            if (c is Transform || c._destroyed) continue;
            // A shallow copy that runs no constructor, so owner, destruction flags and lifecycle
            // state still hold the source's values and must be reset before the copy can start its
            // own life.
            var dst = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            dst._owner = copy;
            dst._destroyed = false;
            dst._destroyPending = false;
            if (dst is Behaviour b)
            {
                b._awoken = false;
                b._started = false;
                b._startPending = false;
                b._enabledCalled = false;
                b._routines = null;
            }
            copy._components.Add(dst);
            map[c] = dst;
            clones.Add((c, dst));
        }
        foreach (var child in src.Transform._children.ToArray())
            CopyNode(child.SceneObject, copy, map, clones);
        return copy;
    }

    private static void Remap(Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var value = f.GetValue(dst);
            if (value is null) continue;
            var replaced = RemapValue(value, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(dst, replaced);
        }
    }

    /// <summary>
    /// Returns the same reference when nothing needs replacing, which tells Remap to skip the
    /// write. Arrays and lists are copied one level deep: elements found in the map are swapped,
    /// others are carried over as they are.
    /// </summary>
    private static object? RemapValue(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate:
                // Subscribers belong to the original.
                return null;
            case Array arr when arr.GetType().GetElementType() is { } et:
                {
                    var copy = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var item = arr.GetValue(i);
                        copy.SetValue(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item, i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                        copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                    return copy;
                }
            default:
                return value;
        }
    }

    /// <summary>
    /// Walks up one type at a time because GetFields leaves out private fields of base types. It
    /// stops at the engine bases, so the owner and lifecycle state set by CopyNode stay untouched.
    /// Readonly value-type fields are skipped, as RemapValue never replaces such values.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(EngineObject); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
        return list.ToArray();
    });
}
