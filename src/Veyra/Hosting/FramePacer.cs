using System.Diagnostics;

namespace Veyra;

/// <summary>
/// Holds a frame loop to a target rate by deadlines rather than by a fixed wait after each frame: frame k ends no
/// earlier than start + k periods, so a frame that ran late is followed by shorter waits until the loop is back on
/// its schedule. A loop that fell further behind than <see cref="MaxBacklog"/> frames drops the missed frames instead of
/// rushing through them.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames the loop may run behind its schedule and still make up.</summary>
    public const int MaxBacklog = 3;

    private long _periodTicks;
    private long _deadline;
    private bool _scheduled;

    public FramePacer(int framesPerSecond = 0) => SetRate(framesPerSecond);

    /// <summary>Frames per second to hold; 0 or less runs unpaced.</summary>
    public int FramesPerSecond { get; private set; }

    /// <summary>How often the loop fell more than <see cref="MaxBacklog"/> frames behind and its schedule started again.</summary>
    public int Restarts { get; private set; }

    public void SetRate(int framesPerSecond)
    {
        FramesPerSecond = Math.Max(0, framesPerSecond);
        _periodTicks = FramesPerSecond > 0 ? Stopwatch.Frequency / FramesPerSecond : 0;
        _scheduled = false;
    }

    /// <summary>
    /// Called when a frame's work is done at <paramref name="now"/> (Stopwatch ticks): returns the ticks to wait
    /// before the next frame starts.
    /// </summary>
    public long NextWait(long now)
    {
        if (_periodTicks <= 0) return 0;
        if (!_scheduled) { _deadline = now; _scheduled = true; } // the first frame is on time
        long wait = Math.Max(0, _deadline - now);
        long end = now + wait;
        _deadline += _periodTicks;
        // A few frames behind are made up by the frames that follow; a longer stall (a load, a hitch of the
        // machine) starts the schedule again from here rather than rushing through the frames it missed.
        if (end > _deadline + MaxBacklog * _periodTicks) { _deadline = end + _periodTicks; Restarts++; }
        return wait;
    }

    /// <summary>
    /// Waits until the next frame is due: sleeps while far from it, then spins for the last stretch. Returns early
    /// once <paramref name="wake"/> is cancelled (a quit asked from another thread need not wait out a slow frame rate).
    /// </summary>
    public void Wait(CancellationToken wake = default)
    {
        long wait = NextWait(Stopwatch.GetTimestamp());
        if (wait <= 0 || wake.IsCancellationRequested) return;
        long until = Stopwatch.GetTimestamp() + wait;
        long sleepMargin = Stopwatch.Frequency / 500; // 2 ms: the scheduler's usual oversleep
        long left;
        while ((left = until - Stopwatch.GetTimestamp()) > sleepMargin)
        {
            var nap = TimeSpan.FromTicks(Math.Max(1, (left - sleepMargin) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            if (!wake.CanBeCanceled) Thread.Sleep(nap);
            else if (wake.WaitHandle.WaitOne(nap)) return;
        }
        var spin = new SpinWait();
        while (Stopwatch.GetTimestamp() < until && !wake.IsCancellationRequested)
        {
            if (spin.NextSpinWillYield) Thread.Yield();
            else spin.SpinOnce(-1);
        }
    }
}
