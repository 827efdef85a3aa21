namespace Lumora.Initialization;

/// <summary>Lets a remote configuration patch arrive before the services start.</summary>
public interface IRemoteConfigHandler
{
    /// <summary>True when the registry may wait for <see cref="Initialize"/>'s callback before starting services.</summary>
    bool IsAwaitable { get; }

    /// <summary>Starts fetching; <paramref name="configDownloadedCallback"/> (when given) runs once the patch is applied.</summary>
    void Initialize(Action? configDownloadedCallback);

    void Deinitialize(Action? callback);
}
