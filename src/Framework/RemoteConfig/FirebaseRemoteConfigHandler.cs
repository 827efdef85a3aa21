/*
 * Carries one remote fetch from Initialize to the caller's callback. When the configuration says
 * to wait, Initialize starts Firebase and the remote configuration itself and pumps the
 * main-thread queue; otherwise it fetches as soon as Core is initialized. Both paths meet in
 * FetchStep, which subscribes to the two outcome events and fetches. Either outcome unsubscribes,
 * applies the patch if there is one, and ends in CallBack, so a failed download still lets the
 * caller go on. Deinitialize detaches the handlers and drops the callback without running it.
 */
using Lumora.Config;
using Lumora.Firebase.Configuration;
using Lumora.Initialization;
using Lumora.Utility;

namespace Lumora.Firebase;

/// <summary>
/// The framework's remote configuration handler: fetches the remote values and applies the one
/// under the node's <c>coreDiffKey</c> as a permanent configuration patch, before the services
/// start when the registry waits for it, else once they have started.
/// </summary>
public class FirebaseRemoteConfigHandler : IRemoteConfigHandler
{
    public const string EmptyKeyError = "Core remote config key is empty in Firebase Remote Config Config Node. Cannot download remote diff.";

    private string? coreDiffKey;
    private Action? coreConfigPatchingCompletedCallback;
    private IFirebase? firebase;
    private IFirebaseRemoteConfig? firebaseRemoteConfig;
    private bool pumping;

    public bool IsAwaitable => true;

    public void Initialize(Action? configDownloadedCallback)
    {
        coreConfigPatchingCompletedCallback = configDownloadedCallback;
        var config = global::Core.Config;
        // Null when the configuration or its node is absent, which the check below treats like an
        // empty key.
        coreDiffKey = config?.GetConfigNode<FirebaseRemoteConfigConfigNode>(FirebaseRemoteConfigConfigNode.ConfigKey)?.coreDiffKey;
        var waiting = config?.GetConfigNode<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey)?.waitForRemoteConfig ?? false;

        if (string.IsNullOrEmpty(coreDiffKey))
        {
            // While the caller waits, an empty key throws and the callback does not run; otherwise
            // it is only a warning and the callback runs at once.
            if (waiting) throw new InvalidOperationException(EmptyKeyError);
            Log.Warning(EmptyKeyError);
            CallBack();
            return;
        }

        if (waiting)
        {
            Log.Info("Waiting for config.");
            // Services (the component host among them) start only after the answer, so nothing pumps
            // the main-thread queue the native callbacks go through until then.
            StartPump();
            // Firebase is started before the remote configuration, the same order
            // FirebaseRemoteConfigService asks for through its required IFirebaseService.
            firebase = FirebaseService.Firebase;
            firebase?.Initialize();
            firebaseRemoteConfig = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;
            if (firebaseRemoteConfig is null)
            {
                Log.Error("Downloading Firebase Remote Config failed.");
                CallBack();
                return;
            }
            if (firebaseRemoteConfig.IsInitialized && firebaseRemoteConfig.IsRemoteConfigInitialized)
            {
                // Already up from an earlier start: its initialization event will not come again.
                FetchStep();
                return;
            }
            // Subscribed before Initialize, so an event raised during that call is not missed.
            firebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessful += FetchStep;
            firebaseRemoteConfig.Initialize();
            return;
        }

        // Initialize is not called on this path: starting the implementation is left to
        // FirebaseRemoteConfigService, and the fetch waits for Core to be up.
        firebaseRemoteConfig = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;
        if (global::Core.IsInitialized) FetchStep();
        else global::Core.InitializationSucceeded += FetchStep;
    }

    public void Deinitialize(Action? callback)
    {
        // Removing a handler that was not added does nothing, so this works whichever path
        // Initialize took and however far it got.
        global::Core.InitializationSucceeded -= FetchStep;
        if (firebaseRemoteConfig is { } remote)
        {
            remote.FirebaseRemoteConfigInitializedSuccessful -= FetchStep;
            remote.RemoteConfigLoadingSucceeded -= OnLoadingSucceeded;
            remote.RemoteConfigLoadingFailed -= OnLoadingFailed;
        }
        coreConfigPatchingCompletedCallback = null;
        // A Pump already posted sees this flag and ends without posting itself again.
        pumping = false;
        callback?.Invoke();
    }

    /// <summary>Applies a non-empty text as a permanent configuration patch.</summary>
    public void ApplyPatchFromRemoteConfig(string? diff)
    {
        if (!string.IsNullOrEmpty(diff)) ConfigTools.ApplyPatch(diff, true);
    }

    private void FetchStep()
    {
        // FetchStep takes itself off both events that can trigger it, so a later start does not
        // set off a second fetch.
        global::Core.InitializationSucceeded -= FetchStep;
        var remote = firebaseRemoteConfig ??= FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;
        if (remote is null)
        {
            Log.Error("Downloading Firebase Remote Config failed.");
            CallBack();
            return;
        }
        remote.FirebaseRemoteConfigInitializedSuccessful -= FetchStep;
        // Subscribed before the fetch, because FetchRemoteConfig can raise the failure event
        // during the call, as the Android implementation does when it is not initialized.
        remote.RemoteConfigLoadingSucceeded += OnLoadingSucceeded;
        remote.RemoteConfigLoadingFailed += OnLoadingFailed;
        Log.Info("Fetching remote config.");
        remote.FetchRemoteConfig();
    }

    private void OnLoadingSucceeded(Dictionary<string, string> remoteConfig) => ThreadUtility.ExecuteOnMainThread(() =>
    {
        Unsubscribe();
        // TryGetValue throws on a null key, hence the fallback to empty text.
        var key = coreDiffKey ?? "";
        if (remoteConfig.TryGetValue(key, out var diff))
        {
            ApplyPatchFromRemoteConfig(diff);
            Log.Info("Core Config patched with remote diff from Firebase Remote Config.");
        }
        else
        {
            // A missing key is not fatal: the configuration stays unpatched and the callback still
            // runs.
            Log.Warning("Cannot apply remote diff from Firebase Remote Config. No Core Config diff with key: " + key);
        }
        CallBack();
    });

    private void OnLoadingFailed() => ThreadUtility.ExecuteOnMainThread(() =>
    {
        Unsubscribe();
        Log.Error("Downloading Firebase Remote Config failed.");
        CallBack();
    });

    private void Unsubscribe()
    {
        if (firebaseRemoteConfig is not { } remote) return;
        remote.RemoteConfigLoadingSucceeded -= OnLoadingSucceeded;
        remote.RemoteConfigLoadingFailed -= OnLoadingFailed;
    }

    // The registry's callback starts the services: it must run once at most.
    private void CallBack()
    {
        // Stops the pump before the callback runs.
        pumping = false;
        var callback = coreConfigPatchingCompletedCallback;
        // Cleared before the call, so a CallBack reached again from inside the callback finds null
        // and does nothing.
        coreConfigPatchingCompletedCallback = null;
        callback?.Invoke();
    }

    private void StartPump()
    {
        // Without this check a second call would start another chain of posts beside the running
        // one.
        if (pumping) return;
        pumping = true;
        global::Veyra.MainThread.Post(Pump);
    }

    private void Pump()
    {
        if (!pumping) return;
        ThreadUtility.InvokeAwaitingCallbacks();
        // Tested again because a callback run just above may have reached CallBack, which ends the
        // pump. While still pumping, each run posts the next one, so the thread is not blocked.
        if (pumping) global::Veyra.MainThread.Post(Pump);
    }
}
