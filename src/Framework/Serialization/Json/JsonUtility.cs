using System.Collections.Concurrent;
using System.Reflection;
using Lumora.Utility;

namespace Lumora.Serialization.Json;

/// <summary>Which fields of a type take part in JSON.</summary>
public static class JsonUtility
{
    // Selection depends only on the type and the filter, so it is shared between calls.
    private static readonly ConcurrentDictionary<Type, JsonFieldInfo[]> DefaultSelection = new();

    /// <summary>
    /// Public fields unless marked <see cref="DontSerializeToJsonAttribute"/> or non-serialized
    /// (without <see cref="SerializeToJsonAttribute"/>); non-public fields only with the engine's
    /// serialize markers or <see cref="SerializeToJsonAttribute"/>. Constants, delegates and fields
    /// carrying any of <paramref name="ignoreFieldAttributesTypes"/> are left out.
    /// </summary>
    public static List<FieldInfo> GetSerializableFields(Type type, Type[]? ignoreFieldAttributesTypes = null) =>
        GetJsonFields(type, ignoreFieldAttributesTypes).Select(f => f.Field).ToList();

    internal static JsonFieldInfo[] GetJsonFields(Type type, Type[]? ignoreFieldAttributesTypes)
    {
        if (ignoreFieldAttributesTypes is null || ignoreFieldAttributesTypes.Length == 0)
            return DefaultSelection.GetOrAdd(type, static t => Select(t, Type.EmptyTypes));
        return Select(type, ignoreFieldAttributesTypes);
    }

    internal static JsonFieldInfo[] GetJsonFields(Type type, Type[]? ignore, Dictionary<Type, JsonFieldInfo[]> cache)
    {
        if (cache.TryGetValue(type, out var fields)) return fields;
        fields = GetJsonFields(type, ignore);
        cache[type] = fields;
        return fields;
    }

    private static JsonFieldInfo[] Select(Type type, Type[] ignore)
    {
        var result = new List<JsonFieldInfo>();
        foreach (var field in ReflectionUtility.GetAllFieldsForType(type))
        {
            if (field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
            var dont = field.IsDefined(typeof(DontSerializeToJsonAttribute), false);
            var force = field.IsDefined(typeof(SerializeToJsonAttribute), false);
            if (dont) continue;
            if (field.IsPublic)
            {
                if (IsNonSerialized(field) && !force) continue;
            }
            else if (!force && !HasEngineSerializeMarker(field))
            {
                continue;
            }
            if (ignore.Any(a => a is not null && field.IsDefined(a, true))) continue;
            result.Add(new JsonFieldInfo(field));
        }
        return result.ToArray();
    }

    // The platform's non-serialized marker; the formatter it belonged to is gone, the marker is still ours to honour.
#pragma warning disable SYSLIB0050
    private static bool IsNonSerialized(FieldInfo field) => field.IsNotSerialized;
#pragma warning restore SYSLIB0050

    // The engine's serialize-field and serialize-reference markers, recognised by name.
    private static bool HasEngineSerializeMarker(FieldInfo field)
    {
        foreach (var data in field.CustomAttributes)
        {
            var t = data.AttributeType;
            if (t.Namespace is { } ns && ns.StartsWith("Veyra", StringComparison.Ordinal)
                && t.Name is "SerializeFieldAttribute" or "SerializeReferenceAttribute")
                return true;
        }
        return false;
    }
}
