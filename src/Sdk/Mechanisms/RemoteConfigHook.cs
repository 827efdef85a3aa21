using Lumora.Firebase;

namespace Tessaro.Pocket;

/// <summary>
/// Hands the remote values to a mechanism: at once when they are loaded, and at every later load. A mechanism
/// may start before the framework has its service list; then the service is looked up again when the
/// framework reports it is up.
/// </summary>
internal sealed class RemoteConfigHook
{
    private readonly Action<Dictionary<string, string>> _apply;
    private IFirebaseRemoteConfigService? _service;
    private bool _waitingForCore;

    public RemoteConfigHook(Action<Dictionary<string, string>> apply) => _apply = apply;

    public bool IsWired => _service is not null;

    public void Wire()
    {
        if (TryWire()) return;
        // Already up without the service: it will not appear later, and the event would not come again.
        if (global::Core.IsInitialized) return;
        _waitingForCore = true;
        global::Core.InitializationSucceeded += OnCoreInitialized;
    }

    public void Unwire()
    {
        if (_waitingForCore) global::Core.InitializationSucceeded -= OnCoreInitialized;
        _waitingForCore = false;
        if (_service is not null) _service.RemoteConfigLoadingSucceeded -= _apply;
        _service = null;
    }

    private bool TryWire()
    {
        if (_service is not null) return true;
        var service = global::Core.GetService<IFirebaseRemoteConfigService>();
        if (service is null) return false;
        _service = service;
        if (service.IsRemoteConfigLoaded) _apply(new Dictionary<string, string>());
        service.RemoteConfigLoadingSucceeded += _apply;
        return true;
    }

    private void OnCoreInitialized()
    {
        global::Core.InitializationSucceeded -= OnCoreInitialized;
        _waitingForCore = false;
        TryWire();
    }
}
