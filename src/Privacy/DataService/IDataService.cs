namespace Lumora.Data;

/// <summary>
/// What the privacy module needs of the framework's data service: containers of live properties
/// that are initialized asynchronously and saved on request.
/// </summary>
public interface IDataService : Lumora.IDataService
{
    string? DefaultLocalContainerKey { get; }

    bool IsContainerInitialized(string containerKey);

    event Action<string>? ContainerInitializationSucceeded;

    IDataProperty<T> GetProperty<T>(string key, T defaultValue, string dataContainerKey);

    void Save(string containerKey, Action<string, bool>? callback);
}
