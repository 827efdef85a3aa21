namespace Lab.Stats;

/// <summary>
/// The difference of two configurations' means over the same sessions (same players, same seeds): the mean of the
/// per-session differences, with its t confidence interval. Pairing removes the spread between players, which would
/// otherwise swamp most differences a configuration makes.
/// </summary>
public sealed record PairedDifference(int Pairs, double MeanA, double MeanB, double Difference, double Low, double High)
{
    public const double Confidence = 0.95;

    /// <summary>The interval is undefined below two pairs (NaN bounds).</summary>
    public static PairedDifference Of(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        if (a.Count != b.Count) throw new ArgumentException($"paired samples of different sizes ({a.Count} and {b.Count})");
        var n = a.Count;
        var d = new double[n];
        for (var i = 0; i < n; i++) d[i] = b[i] - a[i];
        var mean = Distribution.Mean(d);
        var half = double.NaN;
        if (n >= 2)
        {
            var sd = Distribution.StandardDeviation(d);
            half = StudentT.Quantile(1 - (1 - Confidence) / 2, n - 1) * sd / Math.Sqrt(n);
        }
        return new PairedDifference(n, Distribution.Mean(a), Distribution.Mean(b), mean, mean - half, mean + half);
    }

    /// <summary>Whether the interval leaves out zero: the configurations differ beyond chance at this confidence.</summary>
    public bool Significant => Low > 0 || High < 0;

    /// <summary>The difference relative to the first mean (NaN when that is 0).</summary>
    public double Relative => MeanA == 0 ? double.NaN : Difference / MeanA;
}
