namespace Lumora.Utility;

/// <summary>
/// Masks identifiers, keys and tokens before they reach a log: enough of the value stays to tell two
/// apart, never enough to use or track it. Every log line that carries such a value goes through here,
/// whatever its level or build.
/// </summary>
public static class SensitiveText
{
    /// <summary>Characters kept at each end of a long value.</summary>
    public const int KeptAtEachEnd = 4;

    // Below this length the kept ends would give away too large a share of the value.
    private const int ShortestPartlyShown = 4 * KeptAtEachEnd;

    /// <summary>
    /// The value masked: "2db9…a678" for a long value, "***" for a short one; null and empty stay as they
    /// are, so a log still tells a missing value from a present one.
    /// </summary>
    public static string Mask(string? value)
    {
        if (value is null) return "null";
        if (value.Length == 0) return "";
        if (value.Length < ShortestPartlyShown) return "***";
        return string.Concat(value.AsSpan(0, KeptAtEachEnd), "…", value.AsSpan(value.Length - KeptAtEachEnd));
    }
}
