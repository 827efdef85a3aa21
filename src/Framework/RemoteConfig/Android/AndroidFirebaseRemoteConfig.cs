/*
 * Starts the native component, asks it for values and keeps the last complete set in RemoteConfig.
 * Initialize registers a proxy and then starts the component; FetchRemoteConfig needs the Java
 * object this leaves behind. Answers return through the proxy to OnInitializeSucceeded,
 * OnFetchSucceeded or OnFetchFailed, which update the state and raise the events. Deinitialize
 * drops the Java object and the proxy but keeps the values already read. The fields have no lock,
 * so the code relies on the proxy moving its callbacks to the main thread.
 */
using Platform.Java;

namespace Lumora.Firebase.Android;

/// <summary>
/// The Android remote configuration bridge: drives the native component through its Java class and
/// turns its listener callbacks, moved to the main thread, into the three events.
/// </summary>
public class AndroidFirebaseRemoteConfig : IFirebaseRemoteConfig
{
    public const string FirebaseRemoteConfigJavaClass = "com.lumora.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const long MinimumFetchInterval = 3600;

    private JavaObject? remoteConfigJava;
    private AndroidFirebaseRemoteConfigNativeProxy? proxy;

    // Set while the native start is on its way, so a second Initialize does not start it twice.
    private bool recentlyInitialized;

    public event Action? FirebaseRemoteConfigInitializedSuccessful;
    public event Action<Dictionary<string, string>>? RemoteConfigLoadingSucceeded;
    public event Action? RemoteConfigLoadingFailed;

    /// <summary>
    /// Stays true once set, even after Deinitialize, so a caller that needs a live component must
    /// check IsInitialized too.
    /// </summary>
    public bool IsRemoteConfigInitialized { get; private set; }

    /// <summary>
    /// Judged by content: a successful fetch that brings no entries still reads as not loaded.
    /// </summary>
    public bool IsRemoteConfigLoaded => RemoteConfig.Count > 0;

    public bool IsInitialized { get; private set; }

    public Dictionary<string, string> RemoteConfig { get; } = new();

    private string TypeName => GetType().Name;

    public void Initialize()
    {
        // Returns while a start is unanswered, or when one has succeeded and its Java object is
        // still alive. A disposed object lets a new start through.
        if (recentlyInitialized || (IsInitialized && remoteConfigJava is { IsDisposed: false })) return;
        JavaObject? instance = null;
        try
        {
            using var javaClass = new JavaClass(FirebaseRemoteConfigJavaClass);
            instance = javaClass.CallStatic<JavaObject>("getInstance");
            var listener = new AndroidFirebaseRemoteConfigNativeProxy(this, instance);
            instance.Call("setVeyraProxyListener", listener);
            // Both fields are set before the native start, because OnInitializeSucceeded ignores
            // an answer whose proxy is not the current one.
            remoteConfigJava = instance;
            proxy = listener;
            recentlyInitialized = true;
            instance.Call("initialize", MinimumFetchInterval);
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("{0} {1} failed: {2}", TypeName, "Initialize", e.Message);
            recentlyInitialized = false;
            // A failure before the fields were assigned leaves them as they were. One in the
            // native start itself undoes the assignment, so the next Initialize begins from
            // nothing.
            if (ReferenceEquals(remoteConfigJava, instance)) Release();
        }
    }

    public void FetchRemoteConfig()
    {
        Log.InfoFormat("{0} {1}.", TypeName, "FetchRemoteConfig");
        var java = remoteConfigJava;
        if (java is null || java.IsDisposed)
        {
            // Nothing will answer, so the caller hears the failure now instead of waiting forever.
            Log.WarningFormat("{0} {1} :: not initialized.", TypeName, "FetchRemoteConfig");
            RemoteConfigLoadingFailed?.Invoke();
            return;
        }
        try
        {
            // The outcome comes back through the proxy's FetchSucceeded or FetchFailed; only a
            // JavaException from the call itself is reported right here.
            java.Call("fetch");
        }
        catch (JavaException e)
        {
            Log.WarningFormat("{0} {1} failed: {2}", TypeName, "FetchRemoteConfig", e.Message);
            RemoteConfigLoadingFailed?.Invoke();
        }
    }

    /// <summary>Releases the Java object; the next <see cref="Initialize"/> reaches the native component again.</summary>
    public void Deinitialize()
    {
        // Clearing the proxy here also makes a late start answer from the old component fail the
        // identity check in OnInitializeSucceeded.
        Release();
        recentlyInitialized = false;
        IsInitialized = false;
    }

    internal void OnInitializeSucceeded(AndroidFirebaseRemoteConfigNativeProxy from)
    {
        // A listener of a released component has nothing to report for this one.
        if (!ReferenceEquals(from, proxy)) return;
        recentlyInitialized = false;
        // The flags are set before the event, so a subscriber that tests them or fetches at once
        // sees a finished start.
        IsRemoteConfigInitialized = true;
        IsInitialized = true;
        Log.InfoFormat("{0} {1}.", TypeName, "OnFirebaseRemoteConfigInitializedSuccessful");
        FirebaseRemoteConfigInitializedSuccessful?.Invoke();
    }

    internal void OnFetchSucceeded(AndroidFirebaseRemoteConfigNativeProxy from)
    {
        Log.InfoFormat("{0} {1}.", TypeName, "OnFetchSucceeded");
        Log.InfoFormat("{0} {1}.", TypeName, "GetRemoteConfigData");
        List<KeyValuePair<string, string>> entries;
        try
        {
            // Reads from the object of the listener that answered, not from remoteConfigJava,
            // which may be null or replaced by now. If the old object is disposed and throws, the
            // fetch ends as a failure.
            entries = ReadEntries(from.RemoteConfigJava);
        }
        catch (Exception e) when (e is JavaException or ObjectDisposedException)
        {
            Log.WarningFormat("Firebase Remote Config was reinitialized while fetching. Error: {0}", e.Message);
            RemoteConfigLoadingFailed?.Invoke();
            return;
        }
        // Filled only after a complete read, so a broken read keeps the previous values.
        RemoteConfig.Clear();
        // The indexer lets the last duplicate win: entries a=1 and a=2 leave a=2, where Add would
        // throw.
        foreach (var (key, value) in entries) RemoteConfig[key] = value;
        Log.InfoFormat("{0} {1}.", TypeName, "OnFirebaseRemoteConfigFetchedSuccessful");
        // Subscribers get the live dictionary, which the next successful fetch clears and refills,
        // so one that keeps the values must copy them.
        RemoteConfigLoadingSucceeded?.Invoke(RemoteConfig);
    }

    internal void OnFetchFailed()
    {
        Log.InfoFormat("{0} {1}.", TypeName, "OnFetchFailed");
        Log.InfoFormat("{0} {1}.", TypeName, "OnFirebaseRemoteConfigFetchFailed");
        RemoteConfigLoadingFailed?.Invoke();
    }

    /// <summary>
    /// Walks the Java list by index into a managed list. An entry with a null key is skipped and a
    /// null value becomes empty text, so the result can be shorter than size.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadEntries(JavaObject java)
    {
        var list = java.Call<JavaObject>("getConfigEntries");
        var size = list.Call<int>("size");
        var entries = new List<KeyValuePair<string, string>>(size);
        for (var i = 0; i < size; i++)
        {
            var entry = list.Call<JavaObject>("get", i);
            var key = entry.Get<string>("key");
            if (key is null) continue;
            entries.Add(new(key, entry.Get<string>("value") ?? ""));
        }
        return entries;
    }

    /// <summary>
    /// Can be called repeatedly: with no Java object left it only sets the fields to null again.
    /// </summary>
    private void Release()
    {
        remoteConfigJava?.Dispose();
        remoteConfigJava = null;
        proxy = null;
    }
}
