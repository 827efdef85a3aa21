namespace Lumora.Serialization.Json;

/// <summary>A type that writes and reads its own JSON.</summary>
public interface ICustomJsonSerialization
{
    /// <summary>The object's JSON text.</summary>
    string Serialize();

    /// <summary>Fills the object from a parsed tree.</summary>
    void Deserialize(PropertyTree propertyTree);
}
