/*
 * Sends crash-report keys, messages, user ids and exceptions to static methods of a Java class
 * through the Java bridge. Initialize loads that class and, if this works, hands
 * SetCrashlyticsCollectionEnabled to ConsentCollectionSwitch, which calls it once the analytics
 * consent is granted or denied. The public methods end in the private Call, which drops the call
 * with a warning while no class is loaded and logs Java exceptions instead of throwing them.
 */
using Platform.Java;

namespace Lumora.Firebase.Android;

/// <summary>The crash-report service: class-wide calls of the publisher's crash-report library.</summary>
[RequiredServices(typeof(IFirebaseService))]
public class AndroidFirebaseCrashlyticsService : CoreService, IFirebaseCrashlyticsService
{
    public const string FirebaseCrashlyticsJavaClass = "com.tessaro.sdk.firebase.FCrashlytics";

    private JavaClass? javaClass;

    public void SetCustomKey(string key, string value) => Call("setCustomKey", key, value);

    public void SetCustomKey(string key, int value) => Call("setCustomKey", key, value);

    public void SetCustomKey(string key, float value) => Call("setCustomKey", key, value);

    public void SetCustomKey(string key, bool value) => Call("setCustomKey", key, value);

    public void LogMessage(string message) => Call("logMessage", message);

    public void SetUserId(string identifier) => Call("setUserId", identifier);

    /// <summary>The library takes the exception as its text: type, message and stack trace, inner exceptions included.</summary>
    public void LogException(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Call("logException", ex.ToString());
    }

    public void SetCrashlyticsCollectionEnabled(bool enabled) => Call("setCrashlyticsCollectionEnabled", enabled);

    protected override void Initialize()
    {
        try
        {
            javaClass = new JavaClass(FirebaseCrashlyticsJavaClass);
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", nameof(AndroidFirebaseCrashlyticsService), "Initialize", e.Message);
            // Leaves before the consent step: without the class, the collection switch could only
            // log warnings.
            return;
        }
        ConsentCollectionSwitch.Apply(nameof(AndroidFirebaseCrashlyticsService), SetCrashlyticsCollectionEnabled);
    }

    protected override void Deinitialize()
    {
        javaClass?.Dispose();
        // Cleared after disposal so that Call sees null and drops later calls instead of using a
        // disposed object.
        javaClass = null;
    }

    private void Call(string method, params object?[] args)
    {
        // Read once, so the test and the call below use the same reference even if Deinitialize
        // runs in between.
        var library = javaClass;
        if (library is null)
        {
            Log.WarningFormat("{0}::{1} :: crash reports are not initialized.", nameof(AndroidFirebaseCrashlyticsService), method);
            return;
        }
        try
        {
            library.CallStatic(method, args);
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", nameof(AndroidFirebaseCrashlyticsService), method, e.Message);
        }
    }
}
