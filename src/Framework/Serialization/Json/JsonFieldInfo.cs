using System.Reflection;

namespace Lumora.Serialization.Json;

/// <summary>A field selected for JSON with what the writer and reader need to know about it.</summary>
public sealed class JsonFieldInfo
{
    public JsonFieldInfo(FieldInfo field)
    {
        Field = field;
        Alias = field.GetCustomAttribute<SerializeToJsonAsAttribute>()?.Alias;
        JsonName = Alias ?? field.Name;
        AsString = field.IsDefined(typeof(SerializeToJsonAsStringAttribute), false);
        IsGenericObject = field.IsDefined(typeof(GenericObjectAttribute), false);
        var fieldType = field.FieldType;
        var elementType = Lumora.Utility.ReflectionUtility.IsListOrArray(fieldType) ? Lumora.Utility.ReflectionUtility.GetArrayTypeElementType(fieldType) : null;
        var marked = field.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), false) || IsGenericObject;
        EncodeType = marked || fieldType.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true) || fieldType.IsAbstract || fieldType.IsInterface;
        EncodeElementType = marked || (elementType is not null
            && (elementType.IsAbstract || elementType.IsInterface || elementType.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true)));
    }

    public FieldInfo Field { get; }

    /// <summary>The <see cref="SerializeToJsonAsAttribute"/> alias, or null.</summary>
    public string? Alias { get; }

    /// <summary>The member name written: the alias when present, else the field name.</summary>
    public string JsonName { get; }

    public bool AsString { get; }

    public bool IsGenericObject { get; }

    /// <summary>Whether values of this field carry their run-time type.</summary>
    public bool EncodeType { get; }

    /// <summary>Whether elements of this list or array field carry their run-time type.</summary>
    public bool EncodeElementType { get; }
}
