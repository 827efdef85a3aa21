/*
 * Turns crash-report calls into records in the sink given to the constructor. The Java-style
 * methods check or normalise their arguments, then pass through Record, which stamps the UTC time
 * and the current collection flag. Switching collection off drops nothing: later calls still reach
 * the sink, marked as not collected, and custom keys are still stored.
 */
using System.Collections.Concurrent;
using Platform.Java;

namespace Platform.Natives.Analytics;

/// <summary>
/// The publisher's crash-report library ("com.tessaro.sdk.firebase.FCrashlytics"), class-wide calls
/// only: <c>setCustomKey(key, value)</c> for String, int, float and boolean values, <c>logMessage</c>,
/// <c>setUserId</c>, <c>logException</c> (the exception as text) and
/// <c>setCrashlyticsCollectionEnabled(boolean)</c>. Every call is recorded in the <see cref="Sink"/>.
/// </summary>
[JavaClassName(JavaClassName)]
public sealed class DesktopCrashReports
{
    public const string JavaClassName = "com.tessaro.sdk.firebase.FCrashlytics";

    private readonly ConcurrentDictionary<string, object> _customKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// Volatile so that a switch made on one thread is seen by calls recorded on another.
    /// </summary>
    private volatile bool _collectionEnabled;

    public DesktopCrashReports(AnalyticsSink sink, bool collectionEnabledByDefault = true)
    {
        Sink = sink ?? throw new ArgumentNullException(nameof(sink));
        _collectionEnabled = collectionEnabledByDefault;
    }

    public AnalyticsSink Sink { get; }

    public bool CollectionEnabled => _collectionEnabled;

    /// <summary>The custom keys set so far, with their Java value types.</summary>
    public IReadOnlyDictionary<string, object> CustomKeys => _customKeys;

    /// <summary>
    /// Null becomes empty text because the map holds non-null values. Each overload boxes its own
    /// type, so 3 stays an int and 3f a float.
    /// </summary>
    public void setCustomKey(string key, string value) => SetKey(key, value ?? "");
    public void setCustomKey(string key, int value) => SetKey(key, value);
    public void setCustomKey(string key, float value) => SetKey(key, value);
    public void setCustomKey(string key, bool value) => SetKey(key, value);

    /// <summary>
    /// A null message is recorded as a single null argument, whereas logException rejects null.
    /// </summary>
    public void logMessage(string? message) => Record("logMessage", message);

    public void setUserId(string? identifier) => Record("setUserId", identifier);

    public void logException(string? exception)
    {
        if (exception is null) throw new JavaException("java.lang.NullPointerException", "throwable");
        Record("logException", exception);
    }

    public void setCrashlyticsCollectionEnabled(bool enabled)
    {
        _collectionEnabled = enabled;
        // Passes true rather than the flag just set, so the call that turns collection off is
        // itself recorded as collected; Record would mark it false.
        Sink.Add(new AnalyticsRecord(AnalyticsRecord.CrashReportLibrary, "setCrashlyticsCollectionEnabled", [enabled], true, DateTime.UtcNow));
    }

    private void SetKey(string key, object value)
    {
        // Checked first so a null key surfaces as a Java exception, with nothing stored or
        // recorded, instead of the dictionary's ArgumentNullException.
        if (key is null) throw new JavaException("java.lang.NullPointerException", "key");
        _customKeys[key] = value;
        Record("setCustomKey", key, value);
    }

    private void Record(string method, params object?[] args) =>
        Sink.Add(new AnalyticsRecord(AnalyticsRecord.CrashReportLibrary, method, args, _collectionEnabled, DateTime.UtcNow));
}
