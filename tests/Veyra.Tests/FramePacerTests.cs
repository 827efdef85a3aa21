using System.Diagnostics;
using Veyra;
using Xunit;

public class FramePacerTests
{
    private static readonly long Ms = Stopwatch.Frequency / 1000;

    /// <summary>Runs simulated frames of the given costs (ms, repeated) for <paramref name="seconds"/>; returns frames finished.</summary>
    private static int FramesIn(double seconds, FramePacer pacer, params double[] costsMs)
    {
        long now = 1_000 * Ms, end = now + (long)(seconds * Stopwatch.Frequency);
        int frames = 0;
        for (int i = 0; ; i++)
        {
            now += (long)(costsMs[i % costsMs.Length] * Ms);
            now += pacer.NextWait(now);
            if (now > end) return frames;
            frames++;
        }
    }

    [Fact]
    public void Late_frames_are_made_up_while_the_average_fits_the_rate()
    {
        // Every third frame overruns 16.7 ms; the mean (16 ms) fits, so a second still holds 60 frames.
        int frames = FramesIn(10, new FramePacer(60), 12, 12, 24);
        Assert.InRange(frames, 599, 600);
    }

    [Fact]
    public void A_hitch_of_two_frames_is_made_up_by_the_fast_frames_after_it()
    {
        var costs = Enumerable.Repeat(10.0, 59).Prepend(45.0).ToArray(); // one 45 ms frame a second
        Assert.InRange(FramesIn(10, new FramePacer(60), costs), 597, 600); // pacing by a wait after each frame: 583
    }

    [Theory]
    [InlineData(5.0)]
    [InlineData(16.0)]
    public void Fast_frames_are_held_to_the_rate(double costMs) =>
        Assert.InRange(FramesIn(10, new FramePacer(60), costMs), 599, 600);

    [Fact]
    public void A_long_stall_restarts_the_schedule_instead_of_rushing_the_missed_frames()
    {
        var pacer = new FramePacer(60);
        long now = 1_000 * Ms;
        now += pacer.NextWait(now);
        now += 200 * Ms; // a stall of twelve frames, beyond what is made up
        Assert.Equal(0, pacer.NextWait(now));
        now += 5 * Ms;
        long wait = pacer.NextWait(now);
        Assert.InRange(wait, 11 * Ms, 12 * Ms); // one frame per period from the stall on, no burst
        Assert.Equal(1, pacer.Restarts);
    }

    [Fact]
    public void Unpaced_never_waits()
    {
        var pacer = new FramePacer(0);
        Assert.Equal(0, pacer.NextWait(123));
        Assert.Equal(0, pacer.NextWait(124));
        Assert.True(FramesIn(1, pacer, 4) >= 249);
    }
}
