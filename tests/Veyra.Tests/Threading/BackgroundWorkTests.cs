/*
 * Checks how BackgroundWork hands results of tracked tasks back to the main thread. Tests set the
 * static InOrder switch, wrap tasks with Track, then call WaitUntilSettled before reading results.
 * An await needs one more Host.Step after that, because a released await only resumes within a
 * frame.
 */
using Veyra;

namespace Veyra.Tests.Threading;

public class BackgroundWorkTests : EngineFixture
{
    [Theory]
    [InlineData(true, "0 1 2")]
    [InlineData(false, "2 1 0")]
    public void Main_thread_awaits_resume_in_tracking_order_when_asked_else_as_the_work_finishes(bool inOrder, string expected)
    {
        BackgroundWork.InOrder = inOrder;
        // RunContinuationsAsynchronously keeps SetResult from running continuations inline on the
        // thread that calls it.
        var work = Enumerable.Range(0, 3).Select(_ => new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var resumed = new List<int>();
        async Task Await(int index) => resumed.Add(await BackgroundWork.Track(work[index].Task));
        var awaits = Enumerable.Range(0, 3).Select(Await).ToArray();

        // Finished last to first, from other threads.
        OnAnotherThread(() => work[2].SetResult(2));
        Host.Step();
        OnAnotherThread(() => work[1].SetResult(1));
        Host.Step();
        Assert.False(BackgroundWork.WaitUntilSettled(TimeSpan.FromMilliseconds(50)), "settled before the first one finished");
        // With InOrder on, unfinished task 0 holds back 1 and 2, so three stay outstanding;
        // otherwise only task 0 does.
        Assert.Equal(inOrder ? 3 : 1, BackgroundWork.Outstanding);
        OnAnotherThread(() => work[0].SetResult(0));

        Assert.True(BackgroundWork.WaitUntilSettled(TimeSpan.FromSeconds(10)));
        // Released means posted: an await resumes inside the next frame.
        Host.Step();
        Assert.All(awaits, a => Assert.True(a.IsCompleted));
        Assert.Equal(expected, string.Join(' ', resumed));
    }

    [Fact]
    public void Held_releases_wait_for_the_hold_to_end_and_then_come_in_order()
    {
        BackgroundWork.InOrder = true;
        var released = new System.Collections.Concurrent.ConcurrentQueue<int>();
        using (BackgroundWork.Hold())
        {
            // Both tasks are complete already, so only the hold can delay them.
            // ExecuteSynchronously asks for the enqueue to run as the tracked task completes, so
            // the queue shows the release order.
            foreach (var n in new[] { 0, 1 })
                BackgroundWork.Track(Task.FromResult(n)).ContinueWith(t => released.Enqueue(t.Result), TaskContinuationOptions.ExecuteSynchronously);
            Assert.False(BackgroundWork.WaitUntilSettled(TimeSpan.FromMilliseconds(100)));
            Assert.Empty(released);
        }
        Assert.True(BackgroundWork.WaitUntilSettled(TimeSpan.FromSeconds(10)));
        Assert.Equal([0, 1], released);
    }

    [Fact]
    public void A_failed_or_canceled_task_passes_its_outcome_on_and_holds_up_nothing_after_it()
    {
        BackgroundWork.InOrder = true;
        // The failed and canceled tasks come first, so the third can only finish if both give up
        // their place in the order.
        var failed = BackgroundWork.Track(Task.FromException<int>(new InvalidOperationException("down")));
        var canceled = BackgroundWork.Track(Task.FromCanceled(new CancellationToken(true)));
        var fine = BackgroundWork.Track(Task.FromResult(5));

        Assert.True(BackgroundWork.WaitUntilSettled(TimeSpan.FromSeconds(10)));
        Assert.Equal("down", failed.Exception?.InnerException?.Message);
        Assert.True(canceled.IsCanceled);
        Assert.True(fine.IsCompletedSuccessfully);
#pragma warning disable xUnit1031 // finished already: nothing blocks
        Assert.Equal(5, fine.Result);
#pragma warning restore xUnit1031
        Assert.Equal(0, BackgroundWork.Outstanding);
    }

    /// <summary>
    /// Join returns only after the action has run, so the finishing order is fixed although each
    /// call comes from a different thread.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
