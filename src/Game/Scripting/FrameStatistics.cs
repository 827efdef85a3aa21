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
    /// Frames counted in each whole second of the wall time the frames took, one entry per second. A frame that
    /// spans a boundary counts in each second by the share of its time there; a last partial second is left
    /// out unless it is the only one, then it is scaled to a rate.
    /// </summary>
    public static List<double> FramesPerSecond(IReadOnlyList<double> frameTimes)
    {
        var result = new List<double>();
        double elapsed = 0, secondStart = 0, frames = 0;
        foreach (var t in frameTimes)
        {
            if (t <= 0) { frames++; continue; }
            double end = elapsed + t;
            while (end >= secondStart + 1.0)
            {
                frames += (secondStart + 1.0 - Math.Max(elapsed, secondStart)) / t;
                result.Add(frames);
                frames = 0;
                secondStart += 1.0;
            }
            frames += (end - Math.Max(elapsed, secondStart)) / t;
            elapsed = end;
        }
        if (result.Count == 0 && elapsed > 0) result.Add(frames / elapsed);
        return result;
    }

    public static string Ms(double seconds) => (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture) + " ms";
}
