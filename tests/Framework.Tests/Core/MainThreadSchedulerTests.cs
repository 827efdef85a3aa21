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
        scheduler.RunOrPost(() => order.Add("run on the main thread"));
        Assert.Equal(new[] { "run on the main thread" }, order);
        Assert.Equal(1, warnings); // not pumped yet

        scheduler.Pump();
        scheduler.RunOrPost(() => order.Add("after the pump"));
        Assert.Equal(new[] { "run on the main thread", "posted off the main thread", "after the pump" }, order);
        Assert.Equal((0, 1, true), (scheduler.PendingCount, warnings, scheduler.WasPumped));
    }

    [Fact]
    public void Instances_keep_their_own_queues()
    {
        var first = new MainThreadScheduler(() => false);
        var second = new MainThreadScheduler(() => false);
        var ran = new List<int>();
        Action one = () => ran.Add(1);
        first.Post(one);
        first.Post(() => ran.Add(2));
        second.Post(() => ran.Add(3));
        first.Withdraw(one);

        first.Pump();

        Assert.Equal(new[] { 2 }, ran);
        Assert.Equal(1, second.PendingCount);
        Assert.False(second.WasPumped);
    }
}
