namespace Game.Tests.Scripting;

public sealed class FrameStatisticsTests
{
    [Fact]
    public void Percentiles_use_the_nearest_rank()
    {
        var samples = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList();
        Assert.Equal(50, FrameStatistics.Median(samples));
        Assert.Equal(99, FrameStatistics.Percentile(samples, 0.99));
        Assert.Equal(100, FrameStatistics.Percentile(samples, 1));
        Assert.Equal(1, FrameStatistics.Percentile(samples, 0));
        Assert.True(double.IsNaN(FrameStatistics.Median(Array.Empty<double>())));
    }

    [Fact]
    public void Frames_are_counted_per_second_of_wall_time_sharing_the_frame_that_crosses()
    {
        // 60 frames in the first second, 30 in the next, then a partial second that is left out.
        var times = Enumerable.Repeat(1 / 60.0, 60).Concat(Enumerable.Repeat(1 / 30.0, 30)).Concat(Enumerable.Repeat(0.1, 3)).ToList();
        var fps = FrameStatistics.FramesPerSecond(times);
        Assert.Equal(2, fps.Count);
        Assert.Equal(60, fps[0], 3);
        Assert.Equal(30, fps[1], 3);
        // A frame of 1.5 s from 0.5 s on: a third of it falls in the first second, two thirds in the second.
        var slow = FrameStatistics.FramesPerSecond(new[] { 0.5, 1.5, 1.0 });
        Assert.Equal(new[] { 1 + 1 / 3.0, 2 / 3.0, 1.0 }, slow.Select(x => Math.Round(x, 6)).ToArray().Select(x => x).ToArray(), new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-4;
        public int GetHashCode(double x) => 0;
    }
}
