/*
 * Tests loading scenes at once and asynchronously, keeping objects across loads, and waking
 * objects that a scene's builder creates. The SceneTests constructor registers "start" and "game",
 * and tests load them by name, step the Host and look at the active scene and its objects. The
 * "game" builder throws unless exactly one Marker has woken, so "start" has to be loaded once
 * before it. SceneBuildActivationTests registers a scene of its own and counts life-cycle calls on
 * a copied template.
 */
using System.Collections;
using Veyra;

namespace Veyra.Tests;

public class SceneTests : EngineFixture
{
    private sealed class Marker : Behaviour
    {
        public static int Awakes;
        protected override void Awake() => Awakes++;
    }

    public SceneTests()
    {
        // The counter is static and outlives a test, so it starts again from zero for each one.
        Marker.Awakes = 0;
        Scenes.Register("start", s => new SceneObject("start-object").AddComponent<Marker>());
        Scenes.Register("game", s =>
        {
            var root = new SceneObject("game-root");
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            // This Marker must not wake until the builder is done; its Awake then brings the count
            // from 1 to 2.
            child.AddComponent<Marker>();
            // Nothing wakes while the scene is being built.
            if (Marker.Awakes != 1) throw new InvalidOperationException("woke during build");
        });
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        Scenes.Load("start");
        Scenes.SimulatedLoadSeconds = 0.5f;
        var op = Scenes.LoadAsync("game");
        // Set before the first step, so the load cannot activate by itself when its time is up.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // 60 steps of 0.05 s make 3 s against a simulated load of 0.5 s, so it is the closed gate
        // that holds progress at 0.9, not a lack of time.
        for (int i = 0; i < 60; i++)
        {
            Host.Step(0.05f);
            progress.Add(op.Progress);
        }
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        // Equal to its own sorted copy, meaning that progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.False(op.IsDone);
        Assert.Equal("start", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("start-object"));

        op.AllowSceneActivation = true;
        Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("game", Scenes.Active.Name);
        Assert.Null(SceneObject.Find("start-object"));
        Assert.NotNull(SceneObject.Find("child"));
        Assert.Equal(2, Marker.Awakes);
    }

    [Fact]
    public void A_routine_can_wait_for_an_async_load()
    {
        Scenes.Load("start");
        var owner = new SceneObject("loader");
        // Without this the load would destroy the loader, and with it the routine that waits for
        // the load.
        SceneObject.KeepAcrossLoads(owner);
        var b = owner.AddComponent<LoadOnUpdate>();
        // Keeps its Update from requesting a load of its own. A disabled behaviour on an active
        // object can still run routines.
        b.Enabled = false;
        bool done = false;
        IEnumerator Load() { yield return Scenes.LoadAsync("game"); done = true; }
        b.StartRoutine(Load());
        Host.RunFrames(3);
        Assert.True(done);
        Assert.Equal("game", Scenes.Active.Name);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_is_destroyed()
    {
        Scenes.Load("start");
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        // Only the child is marked, yet its parent must survive too: the whole hierarchy is kept.
        SceneObject.KeepAcrossLoads(keptChild);
        var dropped = SceneObject.Find("start-object")!;

        // Outside a frame the load is complete when the call returns, so no step is needed before
        // the checks.
        Scenes.Load("game");
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.NotEqual(Scenes.Active, kept.Scene);
        // A second load shows that being kept is lasting and not used up by the first.
        Scenes.Load("start");
        Assert.False(keptChild.IsDestroyed);
    }

    [Fact]
    public void Unknown_scene_lists_the_registered_names()
    {
        // The name is checked in the call itself, not in a later frame.
        var ex = Assert.Throws<UnknownSceneException>(() => Scenes.LoadAsync("nope"));
        Assert.Contains("'nope'", ex.Message);
        Assert.Contains("'start'", ex.Message);
        Assert.Contains("'game'", ex.Message);
    }

    [Fact]
    public void Load_requested_inside_a_frame_happens_at_the_start_of_the_next()
    {
        Scenes.Load("start");
        var trigger = new SceneObject("trigger").AddComponent<LoadOnUpdate>();
        // Update asks for the load during this step, but the active scene changes only in the next
        // one.
        Host.Step();
        Assert.Equal("start", Scenes.Active.Name);
        Host.Step();
        Assert.Equal("game", Scenes.Active.Name);
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        protected override void Update() => Scenes.Load("game");
    }
}

public class SceneBuildActivationTests : EngineFixture
{
    private sealed class Counter : Behaviour
    {
        public int Starts, Updates, Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
        protected override void Start() => Starts++;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_copy_made_and_hidden_while_a_scene_is_built_runs_once_shown()
    {
        var template = SceneObject.CreateTemplate("confetti");
        template.AddComponent<Counter>();
        Counter? copy = null;
        Scenes.Register("level", _ =>
        {
            copy = EngineObject.Instantiate(template).GetComponent<Counter>();
            // Hidden before the build ends, so the copy has not been enabled yet and hiding it
            // must not count as a disable.
            copy!.SceneObject.SetActive(false);
        });
        Scenes.Load("level");
        Host.RunFrames(2);
        Assert.Equal(0, copy!.Updates);
        Assert.Equal(0, copy.Enables);

        copy.SceneObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(1, copy.Starts);
        // Two frames give two updates, so Start and the first Update fall in the same frame.
        Assert.Equal(2, copy.Updates);
        Assert.Equal(1, copy.Enables);
        Assert.Equal(0, copy.Disables);
    }
}
