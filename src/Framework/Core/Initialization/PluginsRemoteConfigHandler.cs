namespace Lumora.Initialization;

/// <summary>The default handler: fetches nothing and is not awaitable.</summary>
public class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    public bool IsAwaitable => false;

    public void Initialize(Action? configDownloadedCallback) => configDownloadedCallback?.Invoke();

    public void Deinitialize(Action? callback) => callback?.Invoke();
}
