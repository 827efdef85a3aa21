/*
 * Exercises the main-thread callback queue and the worker-thread helpers of ThreadUtility. The
 * constructor records the test's thread as the main one, so a test plays the main thread itself:
 * it posts from other threads, pumps with InvokeAwaitingCallbacks and checks what ran.
 * PostFromWorker joins its thread, which fixes the posting order, while the load tests release
 * eight posters from a barrier and pump as they run. Their counters need no lock because the pump
 * runs the callbacks on the test's thread.
 */
using Lumora.Utility;
using Veyra;

namespace Framework.Tests.Core;

public class ThreadUtilityTests : CoreTestBase
{
    public ThreadUtilityTests() => ThreadUtility.SetMainThreadId();

    /// <summary>
    /// Returns once the callback is queued, not once it has run. It is also called from inside a
    /// pump, where the Join would deadlock if the pump held a lock that posting needs.
    /// </summary>
    private static void PostFromWorker(Action callback)
    {
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(callback));
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void On_the_main_thread_a_callback_runs_at_once_and_warns_until_the_first_pump()
    {
        var ran = 0;
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(1, ran);
        // No pump has run yet, so this first call warns. The count taken after the pump is still
        // one, which shows that neither the later callback nor the null one adds a warning.
        Assert.Single(Messages(LogLevel.Warning), m => m.StartsWith("The main thread dispatcher method was never called.", StringComparison.Ordinal));

        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        ThreadUtility.ExecuteOnMainThread(null);

        Assert.Equal(2, ran);
        Assert.Single(Messages(LogLevel.Warning));
        Assert.True(ThreadUtility.wasDispatched);
    }

    [Fact]
    public void The_main_thread_is_the_engines_and_recording_it_elsewhere_moves_the_engines_too()
    {
        Engine.Reset(); // the engine's main thread is the thread that made its state; nothing recorded yet
        Assert.True(ThreadUtility.IsMainThread);
        Assert.Equal(MainThread.ThreadId, ThreadUtility.mainThreadId);

        bool? workerSees = null;
        var worker = new Thread(() =>
        {
            // Read before the next line makes this worker the main thread; in the reverse order it
            // would be true.
            workerSees = ThreadUtility.IsMainThread;
            ThreadUtility.SetMainThreadId();
        });
        worker.Start();
        worker.Join();

        Assert.False(workerSees);
        Assert.Equal(worker.ManagedThreadId, MainThread.ThreadId);
        Assert.Equal(worker.ManagedThreadId, ThreadUtility.mainThreadId);
        // The test's thread has lost its role in both views, so its next callback must be queued
        // instead of run at once.
        Assert.False(ThreadUtility.IsMainThread || MainThread.IsMainThread);
        var ran = false;
        ThreadUtility.ExecuteOnMainThread(() => ran = true);
        Assert.False(ran); // waits for the pump like any other thread's callback
    }

    [Fact]
    public void Posted_callbacks_wait_for_the_pump_and_those_posted_meanwhile_wait_for_the_next()
    {
        var order = new List<string>();
        // The nested post needs its own thread. Posted directly from the running callback, which
        // is already on the main thread, it would run at once and give "first", "posted during
        // pump", "second".
        PostFromWorker(() =>
        {
            order.Add("first");
            PostFromWorker(() => order.Add("posted during pump"));
        });
        PostFromWorker(() => order.Add("second"));
        Assert.Empty(order);
        // Two, not three: the nested callback is posted only when the first one runs.
        Assert.Equal(2, ThreadUtility.PendingCount);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(new[] { "first", "second" }, order);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(new[] { "first", "second", "posted during pump" }, order);
        Assert.Equal(0, ThreadUtility.PendingCount);
    }

    [Fact]
    public void A_throwing_callback_stops_its_batch_and_the_rest_runs_at_the_next_pump()
    {
        var order = new List<string>();
        PostFromWorker(() => order.Add("a"));
        PostFromWorker(() => throw new InvalidOperationException("boom"));
        PostFromWorker(() => order.Add("c"));

        // The exception leaves the pump and reaches its caller. "a" has run, the throwing callback
        // is used up, and "c" stays queued.
        Assert.Throws<InvalidOperationException>(ThreadUtility.InvokeAwaitingCallbacks);
        Assert.Equal(new[] { "a" }, order);
        // Posted after the failure, so it must line up behind the leftover "c", giving a, c, d.
        PostFromWorker(() => order.Add("d"));

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(new[] { "a", "c", "d" }, order);
    }

    [Fact]
    public void The_queue_can_be_used_as_an_event()
    {
        var order = new List<string>();
        // Held in variables because the removal below finds its entry by delegate equality; a
        // second lambda with the same body would not match.
        Action first = () => order.Add("first");
        Action second = () => order.Add("second");
        // Subscribing queues even on the main thread, unlike ExecuteOnMainThread, so nothing runs
        // before the pump.
        ThreadUtility.AwaitingCallbacks += first;
        ThreadUtility.AwaitingCallbacks += second;
        ThreadUtility.AwaitingCallbacks -= first;

        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal(new[] { "second" }, order);
    }

    [Fact]
    public void Posting_from_many_threads_loses_and_repeats_nothing()
    {
        const int threads = 8;
        const int perThread = 2_000;
        var counts = new int[threads * perThread];
        // Holds the posters until all eight have arrived, so that their posts really overlap.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // Gives each post its own cell: thread 2 at i = 5 uses 2 * 2000 + 5 = 4005. It is
                // a fresh local per round because the callbacks would otherwise share the changing
                // i.
                var slot = t * perThread + i;
                ThreadUtility.ExecuteOnMainThread(() => counts[slot]++);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive)) ThreadUtility.InvokeAwaitingCallbacks();
        // A worker can post its last callbacks after the final pump in the loop has taken its
        // batch and be dead at the next check, so one more pump is needed.
        ThreadUtility.InvokeAwaitingCallbacks();

        // A zero would be a lost callback, a two a repeated one.
        Assert.All(counts, c => Assert.Equal(1, c));
    }

    [Fact]
    public void One_million_callbacks_from_eight_threads_run_once_each_in_per_thread_order()
    {
        const int threads = 8;
        const int perThread = 125_000;
        // Holds, per thread, the sequence number expected next. If callback 4 ran while 3 was
        // expected, outOfOrder would rise once and the count would go on from 5.
        var next = new int[threads];
        var outOfOrder = 0;
        var ran = 0;
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                var sequence = i;
                ThreadUtility.ExecuteOnMainThread(() =>
                {
                    if (next[t] != sequence) outOfOrder++;
                    next[t] = sequence + 1;
                    ran++;
                });
            }
        }) { IsBackground = true }).ToList();
        // They are background threads, so a poster that hangs cannot keep the process alive.
        workers.ForEach(w => w.Start());

        // Bounded: the posters finish long before this many pumps unless something hangs.
        for (var pumps = 0; pumps < 50_000_000 && (ran < threads * perThread || workers.Any(w => w.IsAlive)); pumps++)
            ThreadUtility.InvokeAwaitingCallbacks();
        workers.ForEach(w => w.Join());
        ThreadUtility.InvokeAwaitingCallbacks();

        // Equality also catches repeats, which would push the count past 8 * 125,000 = 1,000,000.
        Assert.Equal(threads * perThread, ran);
        Assert.Equal(0, outOfOrder);
        Assert.All(next, n => Assert.Equal(perThread, n));
    }

    [Fact]
    public void Worker_threads_log_their_outcome_and_call_back_on_the_worker()
    {
        int? callbackThread = null;
        var worked = false;
        void CountSheep() => worked = true;
        void Explode() => throw new InvalidOperationException("worker failed");

        var thread = ThreadUtility.RunMethodInThread(CountSheep, () => callbackThread = Environment.CurrentManagedThreadId);
        // After the Join, the plain locals written on the worker can be read here without further
        // synchronization.
        thread.Join();

        Assert.True(worked);
        // A local function's runtime name only embeds its source name, hence Contains here and in
        // the message checks.
        Assert.Contains("CountSheep", thread.Name);
        Assert.Equal(thread.ManagedThreadId, callbackThread);
        Assert.Contains(Messages(LogLevel.Info), m => m.StartsWith("[Thread / ", StringComparison.Ordinal) && m.EndsWith("] Started", StringComparison.Ordinal) && m.Contains("CountSheep"));
        Assert.Contains(Messages(LogLevel.Info), m => m.Contains("CountSheep") && m.EndsWith("] Result: Success", StringComparison.Ordinal));

        var failedCallback = false;
        // A method that throws still gets its callback; the failure shows up as an Info outcome
        // and an Error holding the exception text.
        ThreadUtility.RunMethodInThread(Explode, () => failedCallback = true).Join();
        Assert.True(failedCallback);
        Assert.Contains(Messages(LogLevel.Info), m => m.Contains("Explode") && m.EndsWith("] Result: Unexpected error", StringComparison.Ordinal));
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Exception while executing thread:\n", StringComparison.Ordinal) && m.Contains("worker failed"));

        var nullCallback = false;
        // A null method still yields a thread that can be joined, but it logs an error and skips
        // the callback.
        ThreadUtility.RunMethodInThread(null, () => nullCallback = true).Join();
        Assert.False(nullCallback);
        Assert.Contains("Target method passed to the thread is null", Messages(LogLevel.Error));
    }

    [Fact]
    public void Asynchronous_worker_methods_are_awaited_on_the_worker()
    {
        // The yield makes the task incomplete when it is returned, so the worker has to wait for
        // it; Cancel covers a task that is already finished.
        async Task Succeed() => await Task.Yield();
        Task Cancel() => Task.FromCanceled(new CancellationToken(true));
        async Task Fail()
        {
            await Task.Yield();
            throw new FormatException("async failure");
        }

        var callbacks = 0;
        ThreadUtility.RunMethodInThreadAsync(Succeed, () => callbacks++).Join();
        ThreadUtility.RunMethodInThreadAsync(Cancel, () => callbacks++).Join();
        ThreadUtility.RunMethodInThreadAsync(Fail, () => callbacks++).Join();

        // Each Join covers the awaited task and its callback, so the increments never overlap and
        // all three are visible.
        Assert.Equal(3, callbacks);
        // Keeps the text after the marker "] Result: ", which is 10 characters long.
        var results = Messages(LogLevel.Info).Where(m => m.Contains("] Result: ")).Select(m => m[(m.IndexOf("] Result: ", StringComparison.Ordinal) + 10)..]).ToList();
        Assert.Equal(new[] { "Success", "Async task cancelled.", "Unexpected error" }, results);
        Assert.Single(Messages(LogLevel.Error), m => m.Contains("async failure"));
    }
}
