/*
 * Pins down how PlatformCallbackThread runs posted work: in order on one background thread, or on
 * the posting thread when RunSynchronously is set. Tests queue work with Post or Invoke and call
 * WaitUntilIdle before they check results. Hold and a blocking callback keep work queued long
 * enough to observe it.
 */
using Platform.Java;
using Veyra;

namespace Platform.Tests;

public sealed class PlatformCallbackThreadTests : PlatformTestBase
{
    [Fact]
    public async Task Callbacks_run_in_order_on_one_long_lived_thread_and_survive_failures()
    {
        // Fifty covers the numbered calls only: the failing call between 24 and 25 is not
        // recorded, and it must not stop those after it.
        var proxy = new RecordingProxy("com.example.Listener") { ExpectedCalls = 50 };
        for (var i = 0; i < 25; i++) PlatformCallbackThread.Invoke(proxy, "Numbered", i);
        PlatformCallbackThread.Invoke(proxy, "Fail", "in the middle");
        for (var i = 25; i < 50; i++) PlatformCallbackThread.Invoke(proxy, "Numbered", i);

        await proxy.Done.Task.WaitAsync(Wait);
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));

        Assert.Equal(Enumerable.Range(0, 50).Cast<object?>(), proxy.Calls.Select(c => c.Args[0]));
        var threads = proxy.Calls.Select(c => c.Thread).Distinct().ToArray();
        var thread = Assert.Single(threads);
        Assert.NotSame(Thread.CurrentThread, thread);
        Assert.True(thread.IsBackground);
        Assert.Contains(Log.Messages(LogLevel.Error), m => m.StartsWith("Exception in platform callback") && m.Contains("listener failed: in the middle"));
    }

    [Fact]
    public void Held_callbacks_wait_for_the_release_and_then_run_in_order()
    {
        var ran = new System.Collections.Concurrent.ConcurrentQueue<int>();
        using (PlatformCallbackThread.Hold())
        {
            for (var i = 0; i < 3; i++)
            {
                // The lambdas would otherwise share the loop variable and all enqueue 3, its value
                // once the loop has ended.
                var n = i;
                PlatformCallbackThread.Post(() => ran.Enqueue(n));
            }
            // Held callbacks count as outstanding work, so the wait runs out and returns false.
            Assert.False(PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromMilliseconds(100)));
            Assert.Empty(ran);
        }
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        Assert.Equal([0, 1, 2], ran);
    }

    [Fact]
    public void Synchronous_mode_runs_callbacks_on_the_posting_thread()
    {
        PlatformCallbackThread.RunSynchronously = true;
        var proxy = new RecordingProxy("com.example.Listener");
        JavaRegistry.Register("com.lumora.gaid.GoogleAdvertisingId", new FakeAdvertisingIdClass());

        using (var cls = new JavaClass("com.lumora.gaid.GoogleAdvertisingId"))
            cls.CallStatic("fetchAdvertisingIdInfo", proxy);

        var call = Assert.Single(proxy.Calls);
        Assert.Same(Thread.CurrentThread, call.Thread);
        Assert.Equal(new object?[] { true, "ad-id", "" }, call.Args);

        // Even on the posting thread a listener's exception is logged and does not reach the
        // caller.
        PlatformCallbackThread.Invoke(proxy, "Fail", "sync");
        Assert.True(Log.Contains(LogLevel.Error, "listener failed: sync"));
    }

    [Fact]
    public void Reset_drops_callbacks_that_have_not_started()
    {
        using var gate = new ManualResetEventSlim();
        var ran = 0;
        // Occupies the callback thread so that none of the ten increments can start before Reset.
        // The time limit frees the thread even if the gate is never set.
        PlatformCallbackThread.Post(() => gate.Wait(Wait));
        for (var i = 0; i < 10; i++) PlatformCallbackThread.Post(() => Interlocked.Increment(ref ran));

        PlatformCallbackThread.Reset();
        gate.Set();

        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        Assert.Equal(0, ran);
        // One more callback shows that Reset drops the queued work but leaves the thread usable.
        PlatformCallbackThread.Post(() => Interlocked.Increment(ref ran));
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Waiting_from_the_callback_thread_is_refused_instead_of_deadlocking()
    {
        Exception? seen = null;
        // Caught inside the callback, because an exception that escaped would only be logged and
        // the test would have nothing to check.
        PlatformCallbackThread.Post(() => seen = Record.Exception(() => PlatformCallbackThread.WaitUntilIdle(Wait)));
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        Assert.IsType<InvalidOperationException>(seen);
    }
}
