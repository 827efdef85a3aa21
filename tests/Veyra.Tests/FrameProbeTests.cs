using System.Collections;
using Veyra;

namespace Veyra.Tests;

public class FrameProbeTests : EngineFixture
{
    /// <summary>Records every enter as the type's name and checks that enters and exits pair up.</summary>
    private sealed class RecordingProbe : IFrameProbe
    {
        public readonly List<string> Entered = new();
        public int Depth;
        public int MaxDepth;

        public void Enter(Type owner)
        {
            Entered.Add(owner.Name);
            MaxDepth = Math.Max(MaxDepth, ++Depth);
        }

        public void Exit() => Depth--;
    }

    private sealed class Parent : Behaviour
    {
        protected override void Awake() => new SceneObject("child").AddComponent<Child>();
        protected override void Start() => StartRoutine(Steps());
        protected override void Update() { }
        protected override void LateUpdate() { }

        private IEnumerator Steps()
        {
            yield return null;
            yield return null;
        }
    }

    private sealed class Child : Behaviour
    {
        protected override void OnEnable() { }
        protected override void Update() => throw new InvalidOperationException("the probe must still be told the call ended");
    }

    private static class Poster
    {
        public static void Post(List<string> log) => MainThread.Post(() => log.Add("ran"));

        public static async Task AwaitOnce(List<string> log)
        {
            await Task.Yield();
            log.Add("resumed");
        }
    }

    [Fact]
    public void Every_callback_routine_step_and_queued_item_is_reported_with_its_owner_and_paired()
    {
        var probe = new RecordingProbe();
        FrameProbe.Current = probe;
        var ran = new List<string>();
        new SceneObject("parent").AddComponent<Parent>();
        // Awake of the parent wraps the child's Awake and OnEnable: nested, not flat.
        Assert.Equal(new[] { "Parent", "Child", "Child", "Parent" }, probe.Entered);
        Assert.Equal(2, probe.MaxDepth);
        Assert.Equal(0, probe.Depth);
        probe.Entered.Clear();

        Poster.Post(ran);
        // The test runner wraps the main thread's context in its own; the game's awaits see the engine's alone.
        var runner = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try { _ = Poster.AwaitOnce(ran); }
        finally { SynchronizationContext.SetSynchronizationContext(runner); }
        using (EngineLog.Capture()) Host.Step();
        Assert.Equal(0, probe.Depth);
        Assert.Equal(new[] { "ran", "resumed" }, ran);
        // Starts in wake order (the parent's Start holds its routine's first step), updates (the child's throws),
        // late update, then the queue: a posted lambda and an await continuation stand for the class that wrote them.
        var first = string.Join(",", probe.Entered);
        Assert.True(first == "Child,Parent,Parent,Parent,Child,Parent,Poster,Poster", first);
        Assert.Equal(2, probe.MaxDepth);
        probe.Entered.Clear();
        using (EngineLog.Capture()) Host.Step();
        // Updates, the routine's next step (owned by its behaviour), late update.
        var second = string.Join(",", probe.Entered);
        Assert.True(second == "Parent,Child,Parent,Parent", second);
        Assert.Equal(0, probe.Depth);

        FrameProbe.Current = null;
        probe.Entered.Clear();
        Host.Step();
        Assert.Empty(probe.Entered);
    }

    [Fact]
    public void A_host_reset_drops_the_probe()
    {
        FrameProbe.Current = new RecordingProbe();
        Host.Dispose();
        using var next = new HeadlessHost(new HostOptions { DataRoot = Root, LogToConsole = false });
        Assert.Null(FrameProbe.Current);
    }

    [Fact]
    public void Profile_counts_self_time_nested_calls_for_the_inner_type_only()
    {
        long now = 0;
        var profile = new MainThreadProfile(() => now);
        profile.Enter(typeof(Parent)); // 0
        now = 10;
        profile.Enter(typeof(Child)); // 10
        now = 25;
        profile.Exit(); // child 15
        now = 30;
        profile.Enter(typeof(Parent)); // a re-entry of the same type nests too
        now = 32;
        profile.Exit();
        now = 40;
        profile.Exit(); // parent 10 + 5 + 2 + 8
        profile.Exit(); // one exit too many is ignored
        Assert.Equal(25, profile.Ticks[typeof(Parent)]);
        Assert.Equal(15, profile.Ticks[typeof(Child)]);
        Assert.Equal(15 * 1000.0 / System.Diagnostics.Stopwatch.Frequency, profile.Milliseconds(t => t == typeof(Child)), 9);
        profile.Clear();
        Assert.Empty(profile.Ticks);
    }

    [Theory]
    [InlineData("lambda")]
    [InlineData("method group")]
    [InlineData("iterator")]
    public void Owner_of_compiler_made_code_is_the_type_that_wrote_it(string kind)
    {
        int captured = 1;
        Type owner = kind switch
        {
            "lambda" => FrameProbe.OwnerOf(new Action(() => captured++)),
            "method group" => FrameProbe.OwnerOf(new Action(Static)),
            _ => FrameProbe.OwnerOf(Iterator().GetType()),
        };
        Assert.Equal(typeof(FrameProbeTests), owner);
    }

    private static void Static() { }

    private static IEnumerator Iterator() { yield break; }
}
