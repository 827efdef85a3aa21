/*
 * Checks the statistics that compare and summarise configurations: paired differences with Student
 * t intervals, percentiles, histograms and the summary of a set of sessions. The expected numbers
 * come from small inputs that can be worked out by hand, or from known t quantiles. The edge cases
 * fix what empty, single, constant and out-of-range input gives.
 */
using Lab.Stats;

namespace Lab.Tests.Stats;

public class StatisticsTests
{
    [Fact]
    public void Paired_difference_of_a_known_table()
    {
        // Per-session differences 2, 3, 1, 3, 1: mean 2, standard deviation 1, t(0.975, 4) = 2.776445.
        double[] a = [10, 12, 9, 11, 13];
        double[] b = [12, 15, 10, 14, 14];

        var d = PairedDifference.Of(a, b);

        Assert.Equal(5, d.Pairs);
        Assert.Equal(11, d.MeanA, 12);
        Assert.Equal(13, d.MeanB, 12);
        Assert.Equal(2, d.Difference, 12);
        // The half width is t times the deviation over the root of the pairs: 2.776445 x 1 / 2.236
        // = 1.242. The interval runs from 0.758 to 3.242 and leaves out zero, hence significant.
        Assert.Equal(2 - 2.776445 / Math.Sqrt(5), d.Low, 5);
        Assert.Equal(2 + 2.776445 / Math.Sqrt(5), d.High, 5);
        Assert.True(d.Significant);
    }

    [Fact]
    public void Pairing_removes_the_spread_between_players()
    {
        // Players differ a lot, the configuration adds exactly 1 to each: an unpaired interval would span zero.
        double[] a = [1, 50, 3, 80, 7];
        double[] b = [2, 51, 4, 81, 8];

        var d = PairedDifference.Of(a, b);

        // All five differences are 1, so their deviation is zero and the interval shrinks to a
        // point.
        Assert.Equal(1, d.Low, 12);
        Assert.Equal(1, d.High, 12);
    }

    [Fact]
    public void Paired_difference_edges()
    {
        // One pair gives a difference but no deviation, so the bounds are NaN and the result
        // cannot count as significant.
        var one = PairedDifference.Of([1.0], [3.0]);
        Assert.Equal(2, one.Difference);
        Assert.True(double.IsNaN(one.Low) && double.IsNaN(one.High));
        Assert.False(one.Significant);

        // The interval 0 to 0 has no width but contains zero, so it is not significant.
        var noChange = PairedDifference.Of([1.0, 2, 3], [1.0, 2, 3]);
        Assert.Equal((0.0, 0.0, 0.0), (noChange.Difference, noChange.Low, noChange.High));
        Assert.False(noChange.Significant);

        Assert.Throws<ArgumentException>(() => PairedDifference.Of([1.0, 2], [1.0]));
    }

    /// <summary>
    /// The quantile 0.975 leaves 2.5 % in the upper tail, which makes a two-sided 95 % interval.
    /// Below 0.5 the result turns negative.
    /// </summary>
    [Theory]
    [InlineData(0.975, 1, 12.7062047)]
    [InlineData(0.975, 2, 4.3026527)]
    [InlineData(0.975, 4, 2.7764451)]
    [InlineData(0.975, 10, 2.2281389)]
    [InlineData(0.975, 30, 2.04227246)]
    [InlineData(0.975, 1000, 1.9623391)]
    [InlineData(0.05, 5, -2.0150484)]
    [InlineData(0.5, 3, 0)]
    public void Student_t_quantiles(double p, double df, double expected) =>
        Assert.Equal(expected, StudentT.Quantile(p, df), 6);

    /// <summary>
    /// The rank is p x (n - 1): for 0.9 and four values it is 2.7, so the result lies 0.7 of the
    /// way from 3 to 4, at 3.7. No values give NaN.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, double.NaN)]
    [InlineData(new double[] { 7 }, 0.1, 7)]
    [InlineData(new double[] { 7 }, 0.9, 7)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0, 1)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 1, 4)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2.5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.9, 3.7)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.1, 1.3)]
    [InlineData(new double[] { 5, 5, 5, 9 }, 0.5, 5)]
    public void Percentiles_interpolate_between_order_statistics(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, Distribution.Percentile(sorted, p), 12);

    [Fact]
    public void Histogram_edges()
    {
        // 0, 0.1, ..., 1.0 over ten bins: each value on a lower edge, the top value in the last bin.
        var tenths = Enumerable.Range(0, 11).Select(i => i / 10.0);
        // Dividing by the bin width alone would misplace some values: 0.3 / 0.1 comes out just
        // below 3 in doubles.
        var h = Histogram.Build(tenths, 0, 1, 10);
        Assert.Equal(11, h.Edges.Length);
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 2], h.Counts);

        // Values outside the range and NaN are left out, not moved to the nearest bin; 0.5 sits on
        // the middle edge and counts in the upper bin.
        var outside = Histogram.Build([-0.1, 0.5, 1.1, double.NaN], 0, 1, 2);
        Assert.Equal([0, 1], outside.Counts);

        // No spread: one bin around the value still holds every value.
        var same = Histogram.Build([3.0, 3.0, 3.0], 3, 3, 5);
        Assert.Equal(3, same.Counts.Sum());
        Assert.True(same.Edges[0] < 3 && same.Edges[^1] > 3);

        Assert.Equal(new int[4], Histogram.Build([], 0, 1, 4).Counts);
    }

    [Fact]
    public void Summary_counts_gaps_inside_sessions_and_pools_rates()
    {
        SessionResult Session(int s, double[] starts, int loads, int filled, int requests, int failures) => new()
        {
            Session = s,
            Seed = s,
            LengthSeconds = 600,
            FullScreenStarts = starts,
            Interstitial = new AdTypeCounts { Loads = loads, LoadsFilled = filled, Requests = requests, ShowFailures = failures, MediatedShown = filled, OwnShown = 1 },
            Revenue = s,
            RevenueFloorEvents = s == 1 ? ["floor_a", "floor_b"] : ["floor_a"],
        };
        // Gaps 10 and 20 in the first session, 40 in the second; the 300 s between sessions is no gap.
        var results = new[] { Session(0, [100, 110, 130], 1, 1, 1, 0), Session(1, [430, 470], 9, 3, 3, 1) };

        var s = ConfigurationSummary.Of("x", results);

        Assert.Equal(3, s.FullScreenGapSeconds.Count);
        Assert.Equal(20, s.FullScreenGapSeconds.Median, 12);
        // Rates are pooled: 1 + 3 filled of 1 + 9 loads is 0.4, while the mean of the two session
        // rates would be 0.67.
        Assert.Equal(4.0 / 10, s.Of(AdTypes.Interstitial).FillRate, 12);
        Assert.Equal(1.0 / 4, s.Of(AdTypes.Interstitial).ShowFailureRate, 12);
        // Own ads count too: 1 + 3 mediated and 1 + 1 own make 6 over two sessions.
        Assert.Equal(3, s.Of(AdTypes.Interstitial).ImpressionsPerSession, 12);
        Assert.Equal(0.5, s.RevenuePerSession.Mean, 12);
        Assert.Equal([("floor_a", 2), ("floor_b", 1)], s.RevenueFloorEvents);
        // Without any loads the rate is NaN, so it cannot be mistaken for a fill rate of zero.
        Assert.True(double.IsNaN(s.Of(AdTypes.Rewarded).FillRate));
    }
}
