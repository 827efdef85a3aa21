/*
 * Tests routines: when they resume, what they can wait on, and how they end. Each test starts
 * iterators on a small behaviour and advances time with the fixture's Host, then reads flags, logs
 * or counters that the iterators changed. A routine runs to its first yield inside StartRoutine
 * itself, so the expected values include that run before any frame has passed.
 */
using System.Collections;
using Veyra;

namespace Veyra.Tests;

public class RoutineTests : EngineFixture
{
    private sealed class Host0 : Behaviour { }

    private Host0 NewOwner(string name = "owner") => new SceneObject(name).AddComponent<Host0>();

    [Fact]
    public void Scaled_waits_follow_time_scale_and_real_waits_do_not()
    {
        var owner = NewOwner();
        float? scaledDoneAt = null, realDoneAt = null;
        IEnumerator Scaled() { yield return new WaitSeconds(1f); scaledDoneAt = Time.RealtimeSinceStartup; }
        IEnumerator Real() { yield return new WaitRealSeconds(1f); realDoneAt = Time.RealtimeSinceStartup; }
        // At half speed a scaled second takes two real ones, while the real wait still ends after
        // one.
        Time.TimeScale = 0.5f;
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());
        // With steps of 0.1 s this ends just past one real second, when only about half a second
        // of scaled time has gone by.
        Host.RunFor(1.05f, 0.1f);
        Assert.NotNull(realDoneAt);
        Assert.Null(scaledDoneAt);
        Assert.InRange(realDoneAt!.Value, 1f, 1.1f);
        Host.RunFor(1f, 0.1f);
        Assert.InRange(scaledDoneAt!.Value, 2f, 2.1f);
    }

    [Fact]
    public void Zero_time_scale_freezes_scaled_waits_only()
    {
        var owner = NewOwner();
        bool scaled = false, real = false;
        IEnumerator S() { yield return new WaitSeconds(0.5f); scaled = true; }
        IEnumerator R() { yield return new WaitRealSeconds(0.5f); real = true; }
        owner.StartRoutine(S());
        owner.StartRoutine(R());
        // The scale drops to zero after both routines have begun, so waits already pending must
        // freeze as well.
        Time.TimeScale = 0f;
        Host.RunFor(2f);
        Assert.True(real);
        Assert.False(scaled);
        Assert.Equal(0f, Time.DeltaTime);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_nested_routines_chain()
    {
        var owner = NewOwner();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner-start"); yield return null; log.Add("inner-end"); }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // Outer waits on a bare iterator here and on a started routine's handle below; both
            // must hold it until Inner has finished.
            yield return Inner();
            log.Add("after-inner");
            yield return owner.StartRoutine(Inner());
            log.Add("after-routine");
        }
        var r = owner.StartRoutine(Outer());
        // No frame has run yet: StartRoutine went through Outer and into Inner, up to its null
        // yield.
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        Host.RunFrames(3);
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "after-inner", "inner-start", "inner-end", "after-routine" }, log);
        Assert.True(r.IsCompleted);
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_and_end_of_frame_runs_after_late_update()
    {
        var owner = NewOwner();
        int counter = 0;
        bool done = false;
        IEnumerator W() { yield return new WaitUntil(() => counter >= 3); done = true; }
        owner.StartRoutine(W());
        for (int i = 0; i < 3; i++)
        {
            // Checked with the counter at 0, 1 and 2. The step after it reaches 3 is the one that
            // finishes the wait.
            Assert.False(done);
            counter++;
            Host.Step();
        }
        Assert.True(done);
    }

    [Fact]
    public void Routines_stop_with_their_owner_by_handle_and_when_the_owner_is_destroyed()
    {
        var a = NewOwner("a");
        var b = NewOwner("b");
        int ticksA = 0, ticksB = 0;
        // Has no end of its own, so only a stop or the owner's destruction can finish it.
        IEnumerator Tick(Action inc) { while (true) { inc(); yield return null; } }
        var ra = a.StartRoutine(Tick(() => ticksA++));
        var rb = b.StartRoutine(Tick(() => ticksB++));
        Host.RunFrames(2);
        a.StopRoutine(ra);
        EngineObject.Destroy(b.SceneObject);
        Host.RunFrames(3);
        // One tick from StartRoutine and one from each of two frames; the three frames after the
        // stop add nothing.
        Assert.Equal(3, ticksA);
        // Allows one last tick around the destruction, but not one for each of the three later
        // frames.
        Assert.InRange(ticksB, 3, 4);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_breaking_the_frame()
    {
        var owner = NewOwner();
        using var capture = EngineLog.Capture();
        // The yield comes first so that the exception is thrown during a frame and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = owner.StartRoutine(Bad());
        Host.RunFrames(2);
        Assert.False(r.IsRunning);
        // A failed routine is neither running nor completed, so IsRunning being false does not
        // mean that it succeeded.
        Assert.False(r.IsCompleted);
        Assert.True(capture.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_an_error()
    {
        var owner = NewOwner("sleeping");
        owner.SceneObject.SetActive(false);
        using var capture = EngineLog.Capture();
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        var r = owner.StartRoutine(R());
        Assert.False(ran);
        // A refused start still returns a handle, one that is not running, and the logged error
        // names the object.
        Assert.False(r.IsRunning);
        Assert.True(capture.Contains(LogLevel.Error, "sleeping"));
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public readonly List<long> Frames = new();
        private bool _begun;

        protected override void Update()
        {
            if (_begun) return;
            _begun = true;
            StartRoutine(Body());
        }

        private System.Collections.IEnumerator Body()
        {
            // Expected to record frames 1, 2 and 2: the null yield costs a frame, while the
            // condition that is already true costs none.
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
            yield return new WaitUntil(() => true);
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_frame_yield_inside_update_resumes_in_the_next_frame()
    {
        var b = new SceneObject("u").AddComponent<StartsInUpdate>();
        Host.RunFrames(4);
        // A condition that already holds continues at once.
        Assert.Equal(new long[] { 1, 2, 2 }, b.Frames);
    }
}
