/*
 * Keeps data service values in a dictionary keyed by container and key, so tests can inspect what
 * was stored and saved. A container becomes ready only through InitializeContainer, and property
 * objects read and write straight through to the shared dictionary.
 */
using Lumora;
using Lumora.Data;

namespace Privacy.Tests.Storage;

/// <summary>A data service with containers in memory; the test decides when a container is initialized.</summary>
public sealed class FakeDataService : CoreService, Lumora.Data.IDataService
{
    /// <summary>
    /// Static, so a test can set it before the core creates the service.
    /// </summary>
    public static string? ContainerKey = "local";
    public static bool SaveSucceeds = true;
    public readonly Dictionary<(string Container, string Key), object?> Values = new();
    public readonly HashSet<string> Initialized = new();
    public readonly List<string> Saved = new();

    public string? DefaultLocalContainerKey => ContainerKey;

    public event Action<string>? ContainerInitializationSucceeded;

    public bool IsContainerInitialized(string containerKey) => Initialized.Contains(containerKey);

    public void InitializeContainer(string containerKey)
    {
        // Added before the event is raised, so a handler that asks IsContainerInitialized already
        // gets true.
        Initialized.Add(containerKey);
        ContainerInitializationSucceeded?.Invoke(containerKey);
    }

    public IDataProperty<T> GetProperty<T>(string key, T defaultValue, string dataContainerKey) => new Property<T>(this, dataContainerKey, key, defaultValue);

    public void Save(string containerKey, Action<string, bool>? callback)
    {
        Saved.Add(containerKey);
        // Called before Save returns, with the outcome the test has chosen.
        callback?.Invoke(containerKey, SaveSucceeds);
    }

    protected override void Initialize() { }

    protected override void Deinitialize() { }

    private sealed class Property<T>(FakeDataService owner, string container, string key, T defaultValue) : IDataProperty<T>
    {
        public T Value
        {
            // A missing key gives the default without storing it.
            get => owner.Values.TryGetValue((container, key), out var v) ? (T)v! : defaultValue;
            set => owner.Values[(container, key)] = value;
        }
    }
}
