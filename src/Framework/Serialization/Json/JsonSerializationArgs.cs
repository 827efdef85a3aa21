using System.Reflection;
using System.Text;

namespace Lumora.Serialization.Json;

/// <summary>State of one write: the text buffer, the path of the value being written and the field filters.</summary>
public class JsonSerializationArgs
{
    public readonly StringBuilder builder;
    public string currentPath = string.Empty;
    public IGenericDataProvider? dataProvider;
    public Type[] dontSerializeFieldAttributesTypes;
    internal readonly Dictionary<Type, JsonFieldInfo[]> fieldCache = new();
    internal int depth;

    public JsonSerializationArgs() : this(new StringBuilder(256)) { }

    public JsonSerializationArgs(StringBuilder builder, IGenericDataProvider? dataProvider = null, Type[]? dontSerializeFieldAttributesTypes = null)
    {
        this.builder = builder;
        this.dataProvider = dataProvider;
        this.dontSerializeFieldAttributesTypes = dontSerializeFieldAttributesTypes ?? Type.EmptyTypes;
    }

    /// <summary>Extends the path by a field; returns the previous path to restore.</summary>
    public string GoDeeper(FieldInfo fieldInfo)
    {
        var previous = currentPath;
        currentPath = currentPath.Length == 0 ? fieldInfo.Name : currentPath + "/" + fieldInfo.Name;
        return previous;
    }

    /// <summary>Extends the path by an element index; returns the previous path to restore.</summary>
    public string GoDeeper(int index)
    {
        var previous = currentPath;
        currentPath = currentPath + "[" + index + "]";
        return previous;
    }
}
