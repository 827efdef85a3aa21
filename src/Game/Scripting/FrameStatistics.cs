using System.Globalization;

/// <summary>Summaries of measured frame times (seconds per frame).</summary>
public static class FrameStatistics
{
    /// <summary>The value below which <paramref name="fraction"/> of the samples lie (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> samples, double fraction)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 0.5);

    /// <summary>
    /// Frames counted in each whole second of wall time the frames took, one entry per second
    /// (a last partial second is left out unless it is the only one, then scaled to a rate).
    /// </summary>
    public static List<double> FramesPerSecond(IReadOnlyList<double> frameTimes)
    {
        var result = new List<double>();
        double bucket = 0;
        double frames = 0;
        foreach (var t in frameTimes)
        {
            bucket += t;
            frames++;
            if (bucket >= 1.0)
            {
                // The frame that crosses the boundary is shared between the two seconds by its time.
                double over = bucket - 1.0;
                double share = t > 0 ? over / t : 0;
                result.Add(frames - share);
                frames = share;
                bucket = over;
            }
        }
        if (result.Count == 0 && bucket > 0) result.Add(frames / bucket);
        return result;
    }

    public static string Ms(double seconds) => (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}
