namespace Lab.Stats;

/// <summary>Order statistics of a sample.</summary>
public static class Distribution
{
    /// <summary>
    /// The <paramref name="p"/> quantile (0 to 1) by linear interpolation between the closest order statistics
    /// (position (n - 1) p); NaN for an empty sample.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(p, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(p, 1);
        if (sorted.Count == 0) return double.NaN;
        var h = (sorted.Count - 1) * p;
        var lo = (int)Math.Floor(h);
        if (lo >= sorted.Count - 1) return sorted[^1];
        return sorted[lo] + (h - lo) * (sorted[lo + 1] - sorted[lo]);
    }

    public static double Mean(IReadOnlyList<double> values) => values.Count == 0 ? double.NaN : values.Sum() / values.Count;

    /// <summary>Sample standard deviation (n - 1); NaN below two values.</summary>
    public static double StandardDeviation(IReadOnlyList<double> values)
    {
        if (values.Count < 2) return double.NaN;
        var mean = Mean(values);
        var sum = 0.0;
        foreach (var v in values) sum += (v - mean) * (v - mean);
        return Math.Sqrt(sum / (values.Count - 1));
    }

    public static double[] Sorted(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }
}

/// <summary>Counts of values in equal-width bins; the last bin includes its upper edge.</summary>
public sealed record Histogram(double[] Edges, int[] Counts)
{
    public double BinWidth => Edges.Length < 2 ? 0 : Edges[1] - Edges[0];

    /// <summary>Bins from <paramref name="min"/> to <paramref name="max"/>; values outside them are not counted.</summary>
    public static Histogram Build(IEnumerable<double> values, double min, double max, int bins)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bins, 1);
        if (!(max > min))
        {
            // All values equal (or no spread given): one bin around the value, so it still draws.
            min -= 0.5;
            max = min + 1;
        }
        var edges = new double[bins + 1];
        for (var i = 0; i <= bins; i++) edges[i] = min + (max - min) * i / bins;
        edges[bins] = max;
        var counts = new int[bins];
        foreach (var v in values)
        {
            if (!(v >= min && v <= max)) continue;
            var bin = (int)((v - min) / (max - min) * bins);
            // The top edge belongs to the last bin, and rounding must not push a value past its bin's edge.
            if (bin >= bins) bin = bins - 1;
            while (bin > 0 && v < edges[bin]) bin--;
            while (bin < bins - 1 && v >= edges[bin + 1]) bin++;
            counts[bin]++;
        }
        return new Histogram(edges, counts);
    }
}
