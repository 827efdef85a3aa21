using System.Collections;
using Lumora.Initialization;

namespace Lumora.Veyra;

/// <summary>
/// The framework's hook into the engine's frame loop: per-frame and application events, routines
/// run on a persistent host object, and calls after a delay of game or real time. It also pumps
/// the callbacks posted to the main thread once per frame.
/// </summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/componentHostServiceType", "Lumora.Veyra.ComponentHostService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IComponentHostService : ICoreService
{
    /// <summary>Every frame, before the posted callbacks run.</summary>
    event Action Update;

    /// <summary>Every frame, after all per-frame updates.</summary>
    event Action LateUpdate;

    event Action ApplicationQuit;

    /// <summary>The host component was disabled.</summary>
    event Action Disable;

    /// <summary>True when the application was paused, false when it resumed.</summary>
    event Action<bool> ApplicationPause;

    /// <summary>True when the application gained focus, false when it lost it.</summary>
    event Action<bool> ApplicationFocus;

    global::Veyra.Routine? StartRoutine(IEnumerator routine);

    /// <summary>Runs <paramref name="routine"/> and calls <paramref name="callback"/> when it ran to its end.</summary>
    global::Veyra.Routine? StartRoutine(IEnumerator routine, Action? callback);

    void StopRoutine(IEnumerator routine);

    void StopRoutine(global::Veyra.Routine routine);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of scaled game time.</summary>
    void InvokeAfter(Action callback, float time);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of real time.</summary>
    void InvokeAfterRealtime(Action callback, float time);

    /// <summary>Cancels the pending call of <paramref name="callback"/>.</summary>
    void CancelInvokeAfter(Action callback);
}
