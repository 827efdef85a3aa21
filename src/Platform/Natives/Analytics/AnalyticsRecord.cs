namespace Platform.Natives.Analytics;

/// <summary>
/// One call the analytics or crash-report library received. <see cref="Arguments"/> holds the
/// values as passed (a bundle as its entries, in order, with their Java value types kept).
/// <see cref="Collected"/> is false when the library's collection was switched off at the time.
/// </summary>
public sealed record AnalyticsRecord(string Library, string Method, IReadOnlyList<object?> Arguments, bool Collected, DateTime TimeUtc)
{
    public const string AnalyticsLibrary = "analytics";
    public const string CrashReportLibrary = "crash-reports";

    /// <summary>The first argument as text (event name, key, message), or null.</summary>
    public string? Name => Arguments.Count > 0 ? Arguments[0] as string : null;
}
