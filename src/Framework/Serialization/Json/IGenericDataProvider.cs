namespace Lumora.Serialization.Json;

/// <summary>Supplies the free-form data of fields marked <see cref="GenericObjectAttribute"/> while writing.</summary>
public interface IGenericDataProvider
{
    /// <summary>The data for the field at <paramref name="path"/>, or null when there is none.</summary>
    object? GetGenericData(string path);
}
