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

    /// <summary>
    /// Merges <paramref name="patch"/> and writes the patched values into the live node objects. All
    /// or nothing: when a value does not fit a live object, this throws before anything changed.
    /// </summary>
    public new void Update(PropertyTree patch) => Apply(PrepareUpdate(patch));

    /// <summary>
    /// Works out every change <paramref name="patch"/> makes to the live node objects without making
    /// any: values are read and checked against the fields they go to. Throws when one does not fit
    /// (a type that cannot be created, a named type that is not the field's, a fixed-size collection
    /// that would grow); then the document and the objects are as they were.
    /// </summary>
    internal PreparedUpdate PrepareUpdate(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var prepared = new PreparedUpdate(patch);
        if (patch.PropertyTreesOrNull is not { } children) return prepared;
        foreach (var (key, patchChild) in children)
        {
            if (PropertyTreesOrNull is not null && PropertyTreesOrNull.TryGetValue(key, out var own)
                && deserializedObjectsReferences.TryGetValue(own, out var reference))
            {
                if (reference.TryGetTarget(out var live)) PlanObjectUpdate(live, patchChild, prepared);
                continue;
            }
            // A node handed out as a default before the document had its key keeps serving once the patch adds it.
            if (defaultObjectsReferences.TryGetValue(key, out var byDefault) && byDefault.TryGetTarget(out var defaultObject))
            {
                PlanObjectUpdate(defaultObject, patchChild, prepared);
                prepared.Adopted.Add((key, defaultObject));
            }
        }
        return prepared;
    }

    /// <summary>Merges a prepared patch into the document and writes its values into the live objects.</summary>
    internal void Apply(PreparedUpdate prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        base.Update(prepared.Patch);
        foreach (var write in prepared.Writes) write();
        foreach (var (key, adopted) in prepared.Adopted)
        {
            defaultObjectsReferences.Remove(key);
            if (PropertyTreesOrNull is not null && PropertyTreesOrNull.TryGetValue(key, out var own))
                deserializedObjectsReferences[own] = new WeakReference<object>(adopted);
        }
        foreach (var updated in prepared.Notified)
        {
            try
            {
                (updated as IExternalUpdateNotifier)?.UpdatedExternally();
            }
            catch (Exception e)
            {
                // The patch is in force; a listener that fails does not undo it nor stop the others.
                ConfigLog.Error(string.Format("A listener of the patched object of type <{0}> failed:\n{1}", updated.GetType().Name, e));
            }
        }
    }

    /// <summary>A patch checked against the live objects: the writes it makes, to be applied together.</summary>
    internal sealed class PreparedUpdate
    {
        internal PreparedUpdate(PropertyTree patch) => Patch = patch;

        public PropertyTree Patch { get; }

        internal readonly List<Action> Writes = new();
        internal readonly List<object> Notified = new();
        internal readonly List<(string Key, object Object)> Adopted = new();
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
    // Planned first (reads and checks only), written when the whole patch was found to fit.

    // Objects read for a patch must be of the type they go to: a refused type fails the patch.
    private static DeserializationArgs StrictArgs() => new() { throwOnRefusedType = true };

    private static void PlanObjectUpdate(object target, PropertyTree patch, PreparedUpdate plan)
    {
        if (target is IExternalUpdateController { WantsExternalUpdates: false }) return;
        var type = target.GetType();
        if (type.IsValueType || type == typeof(void)) return;
        PlanValue(target, patch, plan);
        plan.Notified.Add(target);
    }

    // Plans the update of a reference-type value from a patch tree and returns the value the owner
    // should hold (the same object, or a new array when a patch grew one).
    private static object? PlanValue(object current, PropertyTree patch, PreparedUpdate plan)
    {
        var type = current.GetType();
        if (type.IsArray) return PlanArray((Array)current, patch, plan);
        if (current is IList list && ReflectionUtility.IsListOrArray(type))
        {
            PlanList(list, ReflectionUtility.GetArrayTypeElementType(type) ?? typeof(object), patch, plan);
            return current;
        }
        if (current is IDictionary dictionary && ReflectionUtility.IsDictionary(type))
        {
            PlanDictionary(dictionary, type, patch, plan);
            return current;
        }
        if (current is PropertyTree tree)
        {
            plan.Writes.Add(() => tree.Update(patch));
            return current;
        }
        PlanFields(current, patch, plan);
        return current;
    }

    private static void PlanFields(object target, PropertyTree patch, PreparedUpdate plan)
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
                    var created = Fit(JsonDeserializer.DeserializeFromPropertyTree(field.FieldType, child, StrictArgs()), field.FieldType, field.Name);
                    plan.Writes.Add(() => field.SetValue(target, created));
                    continue;
                }
                var updated = PlanValue(current, child, plan);
                if (!ReferenceEquals(updated, current))
                {
                    Fit(updated, field.FieldType, field.Name);
                    plan.Writes.Add(() => field.SetValue(target, updated));
                }
            }
        }
        if (patch.PropertiesOrNull is { } leaves)
        {
            foreach (var (key, leaf) in leaves)
            {
                var field = FindField(type, key);
                if (field is null) continue;
                var value = Fit(ParseLeaf(leaf, field.FieldType, field.Name), field.FieldType, field.Name);
                plan.Writes.Add(() => field.SetValue(target, value));
            }
        }
    }

    // The value when it can be stored where a <paramref name="type"/> is held, else the patch fails.
    private static object? Fit(object? value, Type type, string name)
    {
        if (value is null || type.IsInstanceOfType(value)) return value;
        throw new InvalidOperationException(string.Format("A value of type <{0}> cannot be stored in `{1}` of type <{2}>.", value.GetType().Name, name, type.Name));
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

    private static Array PlanArray(Array array, PropertyTree patch, PreparedUpdate plan)
    {
        var elementType = array.GetType().GetElementType()!;
        var length = array.Length;
        foreach (var key in MemberKeys(patch))
            if (int.TryParse(key, out var index) && index >= length) length = index + 1;
        var result = array;
        if (length != array.Length)
        {
            // A new array, so filling it now changes nothing that is live.
            result = Array.CreateInstance(elementType, length);
            Array.Copy(array, result, array.Length);
        }
        var elements = PlanElements(patch, elementType, i => i < result.Length ? result.GetValue(i) : null, plan);
        plan.Writes.Add(() =>
        {
            foreach (var (index, value) in elements) result.SetValue(value, index);
        });
        return result;
    }

    private static void PlanList(IList list, Type elementType, PropertyTree patch, PreparedUpdate plan)
    {
        var elements = PlanElements(patch, elementType, i => i < list.Count ? list[i] : null, plan).OrderBy(e => e.Index).ToList();
        if (elements.Count > 0 && (list.IsReadOnly || (list.IsFixedSize && elements[^1].Index >= list.Count)))
            throw new InvalidOperationException(string.Format("The list of type <{0}> cannot take the patched elements.", list.GetType().Name));
        plan.Writes.Add(() =>
        {
            foreach (var (index, value) in elements)
            {
                if (index < list.Count) list[index] = value;
                else
                {
                    while (list.Count < index) list.Add(ReflectionUtility.GetDefaultValue(elementType));
                    list.Add(value);
                }
            }
        });
    }

    private static IEnumerable<string> MemberKeys(PropertyTree patch)
    {
        if (patch.PropertiesOrNull is { } leaves) foreach (var k in leaves.Keys) yield return k;
        if (patch.PropertyTreesOrNull is { } children) foreach (var k in children.Keys) yield return k;
    }

    // The patched elements of a sequence, by index: leaves parsed, child trees merged into the current element.
    private static List<(int Index, object? Value)> PlanElements(PropertyTree patch, Type elementType, Func<int, object?> current, PreparedUpdate plan)
    {
        var result = new List<(int, object?)>();
        if (patch.PropertiesOrNull is { } leaves)
            foreach (var (key, leaf) in leaves)
                if (int.TryParse(key, out var i) && i >= 0) result.Add((i, Fit(ParseLeaf(leaf, elementType, key), elementType, key)));
        if (patch.PropertyTreesOrNull is { } children)
        {
            foreach (var (key, child) in children)
            {
                if (!int.TryParse(key, out var i) || i < 0) continue;
                var existing = current(i);
                var value = existing is null || elementType.IsValueType
                    ? JsonDeserializer.DeserializeFromPropertyTree(elementType, child, StrictArgs())
                    : PlanValue(existing, child, plan);
                result.Add((i, Fit(value, elementType, key)));
            }
        }
        return result;
    }

    private static void PlanDictionary(IDictionary dictionary, Type type, PropertyTree patch, PreparedUpdate plan)
    {
        var args = type.GetInterfaces().Append(type)
            .First(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(IDictionary<,>)).GetGenericArguments();
        Type keyType = args[0], valueType = args[1];
        var entries = new List<(object Key, object? Value)>();
        if (patch.PropertiesOrNull is { } leaves)
            foreach (var (key, leaf) in leaves)
                entries.Add((FitKey(ParseKey(key, keyType), keyType, key), Fit(ParseLeaf(leaf, valueType, key), valueType, key)));
        if (patch.PropertyTreesOrNull is { } children)
        {
            foreach (var (key, child) in children)
            {
                var k = FitKey(ParseKey(key, keyType), keyType, key);
                var existing = dictionary.Contains(k) ? dictionary[k] : null;
                var value = existing is null || valueType.IsValueType
                    ? JsonDeserializer.DeserializeFromPropertyTree(valueType, child, StrictArgs())
                    : PlanValue(existing, child, plan);
                entries.Add((k, Fit(value, valueType, key)));
            }
        }
        if (entries.Count > 0 && dictionary.IsReadOnly)
            throw new InvalidOperationException(string.Format("The dictionary of type <{0}> cannot take the patched entries.", type.Name));
        plan.Writes.Add(() =>
        {
            foreach (var (key, value) in entries) dictionary[key] = value;
        });
    }

    private static object FitKey(object key, Type keyType, string text) =>
        keyType.IsInstanceOfType(key) ? key : throw new InvalidOperationException(string.Format("`{0}` is not a key of type <{1}>.", text, keyType.Name));

    private static object ParseKey(string key, Type keyType) =>
        keyType == typeof(string) ? key : JsonDeserializer.ParseValue(key, JsonObjectType.String, keyType, key) ?? key;
}
