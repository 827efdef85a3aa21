using System.Collections;
using System.Reflection;
using Lumora.Serialization.Json;
using Lumora.Utility;

namespace Lumora.Config;

/// <summary>
/// The framework configuration document. Hands out typed node objects deserialized from its
/// top-level members and keeps them weakly, so an unused node can be collected and a node still
/// in use receives patched values in place.
/// </summary>
public class Config : PropertyTree
{
    /// <summary>Child tree to the object deserialized from it.</summary>
    public readonly Dictionary<PropertyTree, WeakReference<object>> deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);

    /// <summary>Key the document lacks to the default object handed out for it.</summary>
    public readonly Dictionary<string, WeakReference<object>> defaultObjectsReferences = new(StringComparer.Ordinal);

    public Config() { }

    /// <summary>Takes over the maps and layout of <paramref name="tree"/> (no copy).</summary>
    public Config(PropertyTree tree) : base(tree) { }

    public T? GetConfigNode<T>() where T : class
    {
        var key = GetConfigNodeKey<T>();
        if (key is null)
        {
            ConfigLog.Error(string.Format("Unable to retrieve config node key for config node of type '{0}'. Please provide config node explicitly for this type.", typeof(T)));
            return null;
        }
        return GetConfigNode<T>(key);
    }

    public T? GetConfigNode<T>(string configNodeKey) where T : class => GetDeserializedPropertyTree<T>(configNodeKey);

    /// <summary>The type name with assembly for plain-object nodes, else null.</summary>
    public string? GetConfigNodeKey<T>() => typeof(JsonConfigNode).IsAssignableFrom(typeof(T)) ? JsonConfigNode.GetConfigKey(typeof(T)) : null;

    public T? GetDeserializedPropertyTree<T>(string propertyTreeKey) where T : class =>
        GetDeserializedPropertyTree(typeof(T), propertyTreeKey) as T;

    /// <summary>
    /// The object of <paramref name="type"/> read from the child tree at <paramref name="propertyTreeKey"/>
    /// ('/' paths allowed); the type's default object when the document lacks the key or the data cannot be read.
    /// </summary>
    public object? GetDeserializedPropertyTree(Type type, string propertyTreeKey)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            var tree = GetPropertyTree(propertyTreeKey);
            if (tree is null) return GetDefaultObject(type, propertyTreeKey);

            if (!deserializedObjectsReferences.TryGetValue(tree, out var reference))
            {
                var created = Deserialize(type, tree);
                if (created is null) return GetDefaultObject(type, propertyTreeKey);
                deserializedObjectsReferences[tree] = new WeakReference<object>(created);
                return created;
            }

            if (!reference.TryGetTarget(out var cached) || cached is global::Veyra.EngineObject { IsDestroyed: true })
            {
                cached = Deserialize(type, tree);
                if (cached is null) return GetDefaultObject(type, propertyTreeKey);
                reference.SetTarget(cached);
            }
            else if (!type.IsInstanceOfType(cached))
            {
                ConfigLog.Error(string.Format(
                    "Requested property tree as type '{0}' is incompatible with instance cache (type '{1}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.",
                    type.Name, cached?.GetType().Name ?? "null"));
                cached = Deserialize(type, tree);
                if (cached is null) return GetDefaultObject(type, propertyTreeKey);
                reference.SetTarget(cached);
            }
            return cached;
        }
        catch (JsonReadException e)
        {
            ConfigLog.Error(string.Format("Json deserialization exception.\n{0}", e.InnerException));
        }
        catch (Exception e)
        {
            ConfigLog.Error(string.Format("Error while deserializing config for key {0}:\n{1}\n{2}\n{3}. Defaulting values", propertyTreeKey, e.GetType().Name, e.Message, e.StackTrace));
        }
        return GetDefaultObject(type, propertyTreeKey);
    }

    /// <summary>Merges <paramref name="patch"/> and writes the patched values into the live node objects.</summary>
    public new void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        base.Update(patch);
        if (patch.PropertyTreesOrNull is not { } children) return;
        foreach (var (key, patchChild) in children)
        {
            if (PropertyTreesOrNull is null || !PropertyTreesOrNull.TryGetValue(key, out var own)) continue;
            if (deserializedObjectsReferences.TryGetValue(own, out var reference))
            {
                if (reference.TryGetTarget(out var live)) UpdateObjectInPlace(live, patchChild);
                continue;
            }
            // A node handed out as a default before the document had its key keeps serving once the patch adds it.
            if (defaultObjectsReferences.TryGetValue(key, out var byDefault) && byDefault.TryGetTarget(out var defaultObject))
            {
                UpdateObjectInPlace(defaultObject, patchChild);
                defaultObjectsReferences.Remove(key);
                deserializedObjectsReferences[own] = new WeakReference<object>(defaultObject);
            }
        }
    }

    /// <summary>Tells the live objects read from this document that it changed.</summary>
    public override void OnObjectChanged()
    {
        base.OnObjectChanged();
        foreach (var reference in deserializedObjectsReferences.Values.ToArray())
        {
            if (!reference.TryGetTarget(out var live)) continue;
            (live as IContainerUpdateWatcher)?.OwnerContainerUpdated();
            (live as IPropertyTreeUpdateWatcher)?.OwnerPropertyTreeUpdated();
        }
    }

    /// <summary>Drops both caches (the framework stops).</summary>
    public void ClearWeakReferences()
    {
        deserializedObjectsReferences.Clear();
        defaultObjectsReferences.Clear();
    }

    private object? GetDefaultObject(Type type, string key)
    {
        if (defaultObjectsReferences.TryGetValue(key, out var reference) && reference.TryGetTarget(out var cached)
            && type.IsInstanceOfType(cached) && cached is not global::Veyra.EngineObject { IsDestroyed: true })
            return cached;
        ConfigLog.Info(string.Format("Could not find property tree data under {0}. Defaulting values!", key));
        var created = ReflectionUtility.CreateInstance(type);
        if (created is null) return null;
        defaultObjectsReferences[key] = new WeakReference<object>(created);
        return created;
    }

    private static object? Deserialize(Type type, PropertyTree tree)
    {
        try
        {
            return JsonDeserializer.DeserializeFromPropertyTree(type, tree);
        }
        catch (Exception e)
        {
            throw new JsonReadException(e);
        }
    }

    // Marks failures of the object reader apart from other lookup failures.
    private sealed class JsonReadException(Exception inner) : Exception(inner.Message, inner);

    // ----- in-place updates -----

    internal static void UpdateObjectInPlace(object target, PropertyTree patch)
    {
        if (target is IExternalUpdateController { WantsExternalUpdates: false }) return;
        var type = target.GetType();
        if (type.IsValueType || type == typeof(void)) return;
        UpdateValue(target, type, patch);
        (target as IExternalUpdateNotifier)?.UpdatedExternally();
    }

    // Updates a reference-type value from a patch tree and returns the value the owner should hold
    // (the same object, or a new array when a patch grew one).
    private static object? UpdateValue(object current, Type declaredType, PropertyTree patch)
    {
        var type = current.GetType();
        if (type.IsArray) return UpdateArray((Array)current, patch);
        if (current is IList list && ReflectionUtility.IsListOrArray(type))
        {
            UpdateList(list, ReflectionUtility.GetArrayTypeElementType(type) ?? typeof(object), patch);
            return current;
        }
        if (current is IDictionary dictionary && ReflectionUtility.IsDictionary(type))
        {
            UpdateDictionary(dictionary, type, patch);
            return current;
        }
        if (current is PropertyTree tree)
        {
            tree.Update(patch);
            return current;
        }
        UpdateFields(current, patch);
        return current;
    }

    private static void UpdateFields(object target, PropertyTree patch)
    {
        if (!string.IsNullOrEmpty(patch.GetProperty(JsonSerializer.InstanceTypeKey, null))) return;
        var type = target.GetType();
        if (patch.PropertyTreesOrNull is { } children)
        {
            foreach (var (key, child) in children)
            {
                var field = FindField(type, key);
                if (field is null) continue;
                var current = field.GetValue(target);
                if (current is null || field.FieldType.IsValueType)
                {
                    field.SetValue(target, JsonDeserializer.DeserializeFromPropertyTree(field.FieldType, child));
                    continue;
                }
                var updated = UpdateValue(current, field.FieldType, child);
                if (!ReferenceEquals(updated, current)) field.SetValue(target, updated);
            }
        }
        if (patch.PropertiesOrNull is { } leaves)
        {
            foreach (var (key, leaf) in leaves)
            {
                var field = FindField(type, key);
                if (field is null) continue;
                field.SetValue(target, ParseLeaf(leaf, field.FieldType, field.Name));
            }
        }
    }

    private static object? ParseLeaf(SmartProperty<string> leaf, Type type, string name)
    {
        var text = leaf.storedValue;
        if (!type.IsValueType && string.Equals(text?.ToLowerInvariant(), "null", StringComparison.Ordinal)) return null;
        var kind = leaf is JsonProperty json ? json.ObjectType : JsonObjectType.String;
        return JsonDeserializer.ParseValue(text, kind, type, name);
    }

    private static FieldInfo? FindField(Type type, string key)
    {
        var fields = ReflectionUtility.GetAllFieldsForType(type);
        foreach (var f in fields)
            if (f.Name == key) return f;
        foreach (var f in fields)
            if (f.GetCustomAttribute<SerializeToJsonAsAttribute>()?.Alias == key) return f;
        ConfigLog.Error(string.Format("Could not find field `{0}` for object of type <{1}>", key, type.Name));
        return null;
    }

    private static Array UpdateArray(Array array, PropertyTree patch)
    {
        var elementType = array.GetType().GetElementType()!;
        var length = array.Length;
        foreach (var key in MemberKeys(patch))
            if (int.TryParse(key, out var index) && index >= length) length = index + 1;
        var result = array;
        if (length != array.Length)
        {
            result = Array.CreateInstance(elementType, length);
            Array.Copy(array, result, array.Length);
        }
        foreach (var (index, value) in Elements(patch, elementType, i => i < result.Length ? result.GetValue(i) : null))
            result.SetValue(value, index);
        return result;
    }

    private static void UpdateList(IList list, Type elementType, PropertyTree patch)
    {
        foreach (var (index, value) in Elements(patch, elementType, i => i < list.Count ? list[i] : null).OrderBy(e => e.Index).ToList())
        {
            if (index < list.Count) list[index] = value;
            else
            {
                while (list.Count < index) list.Add(ReflectionUtility.GetDefaultValue(elementType));
                list.Add(value);
            }
        }
    }

    private static IEnumerable<string> MemberKeys(PropertyTree patch)
    {
        if (patch.PropertiesOrNull is { } leaves) foreach (var k in leaves.Keys) yield return k;
        if (patch.PropertyTreesOrNull is { } children) foreach (var k in children.Keys) yield return k;
    }

    // The patched elements of a sequence, by index: leaves parsed, child trees merged into the current element.
    private static List<(int Index, object? Value)> Elements(PropertyTree patch, Type elementType, Func<int, object?> current)
    {
        var result = new List<(int, object?)>();
        if (patch.PropertiesOrNull is { } leaves)
            foreach (var (key, leaf) in leaves)
                if (int.TryParse(key, out var i) && i >= 0) result.Add((i, ParseLeaf(leaf, elementType, key)));
        if (patch.PropertyTreesOrNull is { } children)
        {
            foreach (var (key, child) in children)
            {
                if (!int.TryParse(key, out var i) || i < 0) continue;
                var existing = current(i);
                var value = existing is null || elementType.IsValueType
                    ? JsonDeserializer.DeserializeFromPropertyTree(elementType, child)
                    : UpdateValue(existing, elementType, child);
                result.Add((i, value));
            }
        }
        return result;
    }

    private static void UpdateDictionary(IDictionary dictionary, Type type, PropertyTree patch)
    {
        var args = type.GetInterfaces().Append(type)
            .First(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IDictionary<,>)).GetGenericArguments();
        Type keyType = args[0], valueType = args[1];
        if (patch.PropertiesOrNull is { } leaves)
            foreach (var (key, leaf) in leaves)
                dictionary[ParseKey(key, keyType)] = ParseLeaf(leaf, valueType, key);
        if (patch.PropertyTreesOrNull is { } children)
        {
            foreach (var (key, child) in children)
            {
                var k = ParseKey(key, keyType);
                var existing = dictionary.Contains(k) ? dictionary[k] : null;
                dictionary[k] = existing is null || valueType.IsValueType
                    ? JsonDeserializer.DeserializeFromPropertyTree(valueType, child)
                    : UpdateValue(existing, valueType, child);
            }
        }
    }

    private static object ParseKey(string key, Type keyType) =>
        keyType == typeof(string) ? key : JsonDeserializer.ParseValue(key, JsonObjectType.String, keyType, key) ?? key;
}
