/*
 * Checks when the scheduler runs a callback at once and when it queues it for Pump. Each test
 * builds its own scheduler and passes the main-thread check as a delegate, so everything runs on
 * one thread in a fixed order.
 */
using Lumora.Utility;

namespace Framework.Tests.Core;

// The scheduler on its own: the main-thread check is a flag the test flips, no threads or engine.
public class MainThreadSchedulerTests
{
    [Fact]
    public void The_check_it_is_given_decides_between_running_now_and_waiting_for_the_pump()
    {
        var onMain = false;
        var warnings = 0;
        var order = new List<string>();
        var scheduler = new MainThreadScheduler(() => onMain, () => warnings++);

        scheduler.RunOrPost(() => order.Add("posted off the main thread"));
        Assert.Empty(order);
        Assert.Equal((1, 0), (scheduler.PendingCount, warnings));

        onMain = true;
        // Runs at once, ahead of the callback queued earlier. It also raises the one warning,
        // because the scheduler has not been pumped yet.
        scheduler.RunOrPost(() => order.Add("run on the main thread"));
        Assert.Equal(new[] { "run on the main thread" }, order);
        Assert.Equal(1, warnings); // not pumped yet

        scheduler.Pump();
        scheduler.RunOrPost(() => order.Add("after the pump"));
        Assert.Equal(new[] { "run on the main thread", "posted off the main thread", "after the pump" }, order);
        // The last call added no warning, since a pump had taken place by then.
        Assert.Equal((0, 1, true), (scheduler.PendingCount, warnings, scheduler.WasPumped));
    }

    [Fact]
    public void What_a_throwing_callback_left_runs_at_the_next_pump_even_when_nothing_new_came()
    {
        var scheduler = new MainThreadScheduler(() => false);
        var order = new List<string>();
        scheduler.Post(() => order.Add("a"));
        scheduler.Post(() => throw new InvalidOperationException("boom"));
        scheduler.Post(() => order.Add("c"));
        scheduler.Post(() => order.Add("d"));

        Assert.Throws<InvalidOperationException>(scheduler.Pump);
        // "a" ran and the throwing callback was used up, so two of the four remain.
        Assert.Equal(2, scheduler.PendingCount);

        scheduler.Pump();
        Assert.Equal(new[] { "a", "c", "d" }, order);
        Assert.Equal(0, scheduler.PendingCount);
        scheduler.Pump(); // nothing runs twice
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void Instances_keep_their_own_queues()
    {
        var first = new MainThreadScheduler(() => false);
        var second = new MainThreadScheduler(() => false);
        var ran = new List<int>();
        // Kept in a variable because Withdraw has to be given the delegate that was posted.
        Action one = () => ran.Add(1);
        first.Post(one);
        first.Post(() => ran.Add(2));
        second.Post(() => ran.Add(3));
        first.Withdraw(one);

        first.Pump();

        Assert.Equal(new[] { 2 }, ran);
        // Pumping the first scheduler neither runs nor counts anything in the second.
        Assert.Equal(1, second.PendingCount);
        Assert.False(second.WasPumped);
    }
}
