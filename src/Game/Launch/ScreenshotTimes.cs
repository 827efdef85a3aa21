using System.Globalization;

/// <summary>
/// The times of <c>--screenshot-at</c>: each value is one time or a comma-separated list of them, in seconds,
/// so "--screenshot-at 3,8,15" and "--screenshot-at 3 --screenshot-at 8 --screenshot-at 15" ask for the same.
/// </summary>
internal static class ScreenshotTimes
{
    public static bool TryParse(IEnumerable<string> values, out double[] times, out string error)
    {
        var list = new List<double>();
        foreach (var value in values)
        {
            foreach (var part in value.Split(','))
            {
                var text = part.Trim();
                // No thousands separators: under some cultures they would turn "3,8" into 38.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                {
                    times = Array.Empty<double>();
                    error = $"--screenshot-at takes times in seconds (0 or more), separated by commas, e.g. 3,8,15; \"{text}\" in \"{value}\" is not one.";
                    return false;
                }
                list.Add(t);
            }
        }
        times = list.ToArray();
        error = "";
        return true;
    }
}
