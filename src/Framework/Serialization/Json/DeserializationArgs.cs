namespace Lumora.Serialization.Json;

/// <summary>State of one read: the selected fields per type.</summary>
public class DeserializationArgs
{
    public readonly Dictionary<Type, JsonFieldInfo[]> fieldCache = new();
    public Type[] ignoreFieldAttributesTypes = Type.EmptyTypes;
    internal int depth;

    /// <summary>
    /// When set, a "core_InstanceType" that does not fit the requested type throws
    /// <see cref="JsonTypeRefusedException"/> instead of being logged and skipped (a patch checked before it is applied).
    /// </summary>
    public bool throwOnRefusedType;
}

/// <summary>Data named a type that is not assignable to the type asked for.</summary>
public sealed class JsonTypeRefusedException(string message) : Exception(message);
