/*
 * Forwards analytics events, consent and user data to static methods of a Java class through the
 * platform's Java bridge. Initialize loads the class, registers a listener and asks for the app
 * instance id, which comes back later through AppInstanceId. It then applies the analytics
 * consent, at once if the core is up, otherwise when the core reports success. Calls into the
 * library go through Library, so before Initialize or after Deinitialize they are dropped with a
 * warning. Java exceptions from them are logged and not passed on.
 */
using Platform.Android;
using Platform.Java;
using SettingsStore = global::Veyra.SettingsStore;

namespace Lumora.Firebase.Android;

/// <summary>The Android analytics implementation: class-wide calls of the publisher's analytics library.</summary>
public class AndroidFirebase : IFirebase
{
    public const string FirebaseAnalyticsJavaClass = "com.tessaro.sdk.firebase.core.Analytics";
    public const string BundleJavaClass = "android.os.Bundle";

    private JavaClass? javaClass;
    /// <summary>
    /// Volatile because the listener writes it on the platform callback thread while other threads
    /// read it without a lock.
    /// </summary>
    private volatile string? _appInstanceId;

    /// <summary>Set from the library's listener (any thread); null until then.</summary>
    public string? AppInstanceId
    {
        get => _appInstanceId;
        set => _appInstanceId = value;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Settings key that marks an event as sent: "level_1" gives "event_level_1_tracked". With
    /// another format, LogEventOnce would no longer find its stored marks and would send those
    /// events again.
    /// </summary>
    public static string TrackedKey(string eventName) => "event_" + eventName + "_tracked";

    public void Initialize()
    {
        if (IsInitialized) return;
        try
        {
            javaClass = new JavaClass(FirebaseAnalyticsJavaClass);
            var analytics = javaClass.CallStatic<JavaObject>("getInstance");
            // The listener is registered before the id is requested, so the answer has a receiver.
            analytics.Call("setVeyraProxyListener", new AndroidFirebaseNativeProxy(this));
            analytics.Call("getAppInstanceId");
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", nameof(AndroidFirebase), "Initialize", e.Message);
        }
        // The consent service is looked up in the core, so the check waits while the core is still
        // starting.
        if (global::Core.IsInitialized)
        {
            CheckConsent();
        }
        else
        {
            void OnCoreInitialized()
            {
                // Unsubscribes first, so a repeated success event cannot apply the consent and
                // subscribe to its changes a second time.
                global::Core.InitializationSucceeded -= OnCoreInitialized;
                CheckConsent();
            }
            global::Core.InitializationSucceeded += OnCoreInitialized;
        }
        // Set even after a logged Java failure, so another Initialize returns early until
        // Deinitialize clears it.
        IsInitialized = true;
    }

    public void Deinitialize()
    {
        IsInitialized = false;
        javaClass?.Dispose();
        javaClass = null;
    }

    public void LogEvent(string eventName) => Call("logEvent", eventName);

    public void LogEvent(string eventName, IDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (Library("logEvent") is not { } library) return;
        try
        {
            var bundle = new JavaObject(BundleJavaClass);
            foreach (var (key, value) in parameters) PutValue(bundle, key, value);
            library.CallStatic("logEvent", eventName, bundle);
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", nameof(AndroidFirebase), "LogEvent", e.Message);
        }
    }

    public void LogEventOnce(string eventName)
    {
        var key = TrackedKey(eventName);
        if (SettingsStore.GetInt(key, 0) != 0) return;
        // Without the library the event cannot go out, so it is not marked either.
        if (Library("LogEventOnce") is null) return;
        // Marked before sending: LogEvent swallows Java failures, so a failed send still counts
        // and is not repeated.
        SettingsStore.SetInt(key, 1);
        LogEvent(eventName);
    }

    public void SetConsent(bool hasConsent) => Call("setConsent", hasConsent);

    public void SetUserId(string userID) => Call("setUserId", userID);

    public void SetUserPropertyString(string name, string propertyString) => Call("setUserProperty", name, propertyString);

    private void CheckConsent() => ConsentCollectionSwitch.Apply(nameof(AndroidFirebase), SetConsent);

    // Kinds the library's bundle has a put method for; anything else is left out.
    private static void PutValue(JavaObject bundle, string key, object? value)
    {
        // A null is stored as a null string under its key, while a value of an unlisted type, such
        // as decimal, matches no case and its key is missing from the bundle.
        switch (value)
        {
            case null: bundle.Call("putString", key, null); break;
            case string s: bundle.Call("putString", key, s); break;
            case int i: bundle.Call("putInt", key, i); break;
            case long l: bundle.Call("putLong", key, l); break;
            case float f: bundle.Call("putFloat", key, f); break;
            case double d: bundle.Call("putDouble", key, d); break;
            case bool b: bundle.Call("putBoolean", key, b); break;
        }
    }

    private JavaClass? Library(string operation)
    {
        // The local copy makes the null test and the returned reference agree even if Deinitialize
        // clears the field in between.
        var library = javaClass;
        if (library is null) Log.WarningFormat("{0}::{1} :: analytics is not initialized.", nameof(AndroidFirebase), operation);
        return library;
    }

    private void Call(string method, params object?[] args)
    {
        if (Library(method) is not { } library) return;
        try
        {
            library.CallStatic(method, args);
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", nameof(AndroidFirebase), method, e.Message);
        }
    }
}
