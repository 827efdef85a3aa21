namespace Lumora.Serialization.Json;

/// <summary>State of one read: the selected fields per type.</summary>
public class DeserializationArgs
{
    public readonly Dictionary<Type, JsonFieldInfo[]> fieldCache = new();
    public Type[] ignoreFieldAttributesTypes = Type.EmptyTypes;
    internal int depth;
}
