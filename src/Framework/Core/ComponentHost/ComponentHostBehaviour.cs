using Lumora.Utility;

namespace Lumora.Veyra;

/// <summary>
/// The component on the persistent "ComponentHost" object: forwards the engine's per-frame and
/// application callbacks to its service and pumps the main-thread queue after each update.
/// </summary>
public sealed class ComponentHostBehaviour : global::Veyra.Behaviour
{
    internal ComponentHostService? Service { get; set; }

    protected override void Update()
    {
        Service?.RaiseUpdate();
        if (Service is not null) ThreadUtility.InvokeAwaitingCallbacks();
    }

    protected override void LateUpdate() => Service?.RaiseLateUpdate();

    protected override void OnApplicationQuit() => Service?.RaiseApplicationQuit();

    protected override void OnDisable() => Service?.RaiseDisable();

    protected override void OnApplicationPause(bool paused) => Service?.RaiseApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => Service?.RaiseApplicationFocus(focused);
}
