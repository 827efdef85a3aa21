using Lumora.Serialization.Json;

namespace Lumora.Config;

/// <summary>A node that keeps free-form data for the editor and serves it to the JSON writer's generic-object path.</summary>
public abstract class SerializedConfigNode : ConfigNode, IGenericDataProvider
{
    public string serializedGenericData = string.Empty;

    [DontSerializeToJson]
    public object? genericData;

    [DontSerializeToJson]
    public bool isDirty;

    public virtual object? GetGenericData(string path) => genericData;
}
