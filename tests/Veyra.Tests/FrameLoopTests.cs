/*
 * Checks the order of work inside a frame and over an object's life: callbacks, routines, physics,
 * tweens, animation, posted work, destruction and lookup. Most tests attach a Recorder, which
 * appends tagged callback names to a list, then step the host by hand and compare the list with
 * the expected order. The private behaviours, motion and iterators add entries for sources the
 * recorder is not used for. Lists are often cleared or attached partway, so an assertion covers
 * only what was logged after that point.
 */
using System.Collections;
using System.Numerics;
using Veyra;
using Veyra.Animation;
using Veyra.Tweening;

namespace Veyra.Tests;

public class FrameLoopTests : EngineFixture
{
    [Fact]
    public void Hooks_run_in_the_documented_frame_order()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        var log = r.Log;
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log);

        // One of each callback source that runs in a slot of its own: a cube landing on the ground in the
        // first step, a trigger already overlapping it, a tween and an animator.
        var ground = new SceneObject("ground");
        // With a height of 1, centring at -0.5 puts the ground's top at y = 0, the level the cube
        // comes down on.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxVolume>().Size = new Vector3(20, 1, 20);
        var cube = new SceneObject("cube");
        cube.Transform.Position = new Vector3(0, 0.49f, 0);
        cube.AddComponent<PhysicsBody>().Velocity = new Vector3(0, -1, 0);
        cube.AddComponent<BoxVolume>();
        cube.AddComponent<SlotProbe>().Log = log;
        var trigger = new SceneObject("trigger");
        // At x = 5 the trigger lies within the ground's span of -10 to 10 and five units from the
        // cube, so the ground is what it overlaps.
        trigger.Transform.Position = new Vector3(5, 0, 0);
        trigger.AddComponent<BoxVolume>().IsTrigger = true;
        trigger.AddComponent<SlotProbe>().Log = log;
        float tweened = 0f;
        Tween.To(() => tweened, v => tweened = v, 1f, 1f).OnUpdate(() => log.Add("tween"));
        var controller = new AnimatorController("slot");
        controller.BaseLayer.AddState("Idle").WithMotion(new LoggingMotion(log));
        new SceneObject("animated").AddComponent<Animator>().Controller = controller;
        // Cleared rather than replaced, because the recorder, both probes, the tween and the
        // motion hold this same list.
        log.Clear();

        // Both iterators yield before they log, so their entries mark the slot where they are
        // resumed, not the place where they were started.
        r.StartRoutine(EndOfFrame(log));
        r.StartRoutine(OneFrame(log));
        MainThread.Post(() => log.Add("posted"));
        // Destroy only schedules the end: the object still gets its Start and updates in the
        // coming frame, and OnDisable and OnDestroy come after the end-of-frame routines.
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);

        // A frame long enough for exactly one fixed step.
        Host.Step(0.02f);
        Assert.Equal(new[]
        {
            "r.Start", "r.FixedUpdate", "collision", "trigger", "r.Update", "tween", "routine", "r.LateUpdate", "animator", "posted",
            "endOfFrame", "r.OnDisable", "r.OnDestroy",
        }, log);
        Assert.True(obj.IsDestroyed);
    }

    private sealed class SlotProbe : Behaviour
    {
        /// <summary>
        /// The initial list gives a callback somewhere to write if it runs before the caller
        /// assigns the shared one.
        /// </summary>
        public List<string> Log = new();

        protected override void OnCollisionEnter(Collision collision) => Log.Add("collision");
        protected override void OnTriggerEnter(Volume other) => Log.Add("trigger");
    }

    private sealed class LoggingMotion(List<string> log) : StateMotion
    {
        /// <summary>
        /// Logs once per call and ignores the times, so the single "animator" entry also shows that
        /// the state advanced once in the frame.
        /// </summary>
        public override void Advance(Transform target, AnimatorState state, float fromSeconds, float toSeconds) => log.Add("animator");
    }

    private static IEnumerator OneFrame(List<string> log)
    {
        yield return null;
        log.Add("routine");
    }

    private static IEnumerator EndOfFrame(List<string> log)
    {
        yield return WaitEndOfFrame.Instance;
        log.Add("endOfFrame");
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame_before_its_first_update()
    {
        var log = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.Log = log;
        Host.Step();
        // The spawner writes these two entries itself; what the comparison proves is that no Start
        // or Update of the child follows them in the same frame.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, log);
        log.Clear();
        Host.Step();
        // Fixed steps are filtered out because how many of them fall into a frame of default
        // length does not matter here.
        Assert.Equal(new[] { "child.Start", "child.Update", "child.LateUpdate" }, log.Where(e => !e.EndsWith("FixedUpdate")));
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Log = new();
        private bool _done;

        protected override void Update()
        {
            // Without this guard the second step would spawn another child and add its entries to
            // the log.
            if (_done) return;
            _done = true;
            var r = new SceneObject("child").AddComponent<Recorder>();
            r.Tag = "child";
            r.Log = Log;
            // Awake and OnEnable ran inside AddComponent before the log was attached.
            Log.Add("child.Awake");
            Log.Add("child.OnEnable");
        }
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_routines_stop_on_deactivation()
    {
        var log = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The recorder is added only after the child hangs under an inactive parent. The child
        // stays active in itself, so the parent alone holds back its Awake.
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Log = log;
        Host.Step();
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // Had Awake already run inside AddComponent, the log attached afterwards would have missed
        // it and this exact comparison would fail.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, log);
        // Asks for far more ticks than the test has frames, so the routine can only have stopped
        // because of the deactivation.
        var routine = r.StartRoutine(r.Frames("tick", 100));
        Host.Step();
        Assert.Contains("r.tick", log);
        parent.SetActive(false);
        Assert.Equal("r.OnDisable", log[^1]);
        Assert.False(routine.IsRunning);

        log.Clear();
        parent.SetActive(true);
        Host.Step();
        // Awake and Start are absent because they run once in a behaviour's life, and no tick
        // appears because reactivation does not revive a stopped routine.
        Assert.Equal(new[] { "r.OnEnable", "r.Update", "r.LateUpdate" }, log.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_but_keeps_its_routines()
    {
        var log = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Log = log;
        Host.Step();
        var routine = r.StartRoutine(r.Frames("tick", 3));
        r.Enabled = false;
        // Clearing after the switch drops the first frame's callbacks and anything logged by
        // disabling, so the next step shows the tick alone.
        log.Clear();
        Host.Step();
        Assert.Equal(new[] { "r.tick" }, log);
        Assert.True(routine.IsRunning);
    }

    [Fact]
    public void Using_a_destroyed_object_names_it()
    {
        var obj = new SceneObject("Helicopter");
        var r = obj.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(obj);
        var ex = Assert.Throws<ObjectDestroyedException>(() => obj.AddComponent<Recorder>());
        Assert.Contains("Helicopter", ex.Message);
        // The component went down with its object, and using it reports the object's name too.
        var ex2 = Assert.Throws<ObjectDestroyedException>(() => r.Transform);
        Assert.Contains("Helicopter", ex2.Message);
        Assert.False(EngineObject.IsAlive(r));
    }

    [Fact]
    public void Delayed_destroy_uses_scaled_time()
    {
        var obj = new SceneObject("a");
        Time.TimeScale = 0.5f;
        // At half speed a delay of 1 scaled second takes 2 seconds of host time: 1.9 gives 0.95
        // and the object lives, 0.2 more gives 1.05 and it is gone.
        EngineObject.Destroy(obj, 1f);
        Host.RunFor(1.9f, 0.1f);
        Assert.False(obj.IsDestroyed);
        Host.RunFor(0.2f, 0.1f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Quit_and_pause_reach_behaviours()
    {
        var log = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Log = log;
        Host.Pause(true);
        Assert.Contains("r.Pause:True", log);
        // The fixture disposes the host again after the test, so Dispose has to bear a second
        // call.
        Host.Dispose();
        // Skips the entries from before the quit. If "r.Quit" were missing, IndexOf would give -1,
        // nothing would be skipped and the comparison would fail on the pause entry.
        Assert.Equal(new[] { "r.Quit", "r.OnDisable", "r.OnDestroy" }, log.Skip(log.IndexOf("r.Quit")));
    }

    [Fact]
    public void Await_continues_on_the_main_thread_inside_the_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long resumedFrame = -1;
        // The awaited work waits for the test, so the await always suspends (a loaded machine could otherwise
        // finish it before the await looks, and the rest would run inline).
        using var release = new ManualResetEventSlim();
        async Task Work()
        {
            await Task.Run(() => release.Wait());
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
        var task = Work();
        release.Set();
        // The continuation is queued from a worker at a moment the test cannot predict, so the
        // loop waits in real time, with a limit so that a lost continuation fails the test instead
        // of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (MainThread.PendingCount == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // Still null although the continuation may already be queued: only a frame runs the queue.
        Assert.Null(resumedOn);
        Host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(1, resumedFrame);
    }

    [Fact]
    public void Find_and_component_lookup_follow_the_hierarchy()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform);
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        // Children are searched in the order they were attached, so a comes before b.
        Assert.Same(ra, root.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { ra, rb }, root.GetComponentsInChildren<Recorder>());
        a.SetActive(false);
        Assert.Same(rb, root.GetComponentInChildren<Recorder>());
        Assert.Same(ra, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // Like the child lookup, the global searches pass over inactive objects, so deactivating a
        // makes b's recorder the first.
        Assert.Same(rb, EngineObject.FindFirst<Recorder>());
        Assert.Null(SceneObject.Find("a"));
        Assert.Same(b, SceneObject.Find("b"));
        // Neither b nor its parent has a Spawner, and a failed search gives null instead of
        // throwing.
        Assert.Null(b.GetComponentInParent<FrameLoopTests.Spawner>());
    }
}
