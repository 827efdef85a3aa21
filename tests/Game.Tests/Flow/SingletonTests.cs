/*
 * Checks the registration rules of the two singleton bases through small probe types that count
 * their Init calls. A scene built through Build wakes its components only after the whole callback
 * has run, in the order they were added, and the tests use this to decide who reaches the
 * singleton first. An instance can be registered by its own waking or by an earlier read of
 * Instance, and either way it must be initialised once. For the persistent kind, the route also
 * decides whether the instance outlives a scene load.
 */
using Veyra;

namespace Game.Tests.Flow;

public sealed class ProbeSingleton : SceneSingleton<ProbeSingleton>
{
    /// <summary>
    /// Counts over all instances of the type, so a second initialisation shows up whichever object
    /// caused it.
    /// </summary>
    public static int Inits;
    public override void Init() => Inits++;
}

public sealed class ProbePersistent : PersistentSceneSingleton<ProbePersistent>
{
    public static int Inits;
    public override void Init() => Inits++;
}

/// <summary>Asks for the persistent singleton while woken before it.</summary>
public sealed class EarlyCaller : Behaviour
{
    /// <summary>
    /// Keeps what the accessor returned at waking time, so the test can compare it with the
    /// instance that woke later.
    /// </summary>
    public ProbePersistent? Seen;
    protected override void Awake() => Seen = ProbePersistent.Instance;
}

/// <summary>Reaches the singleton through its accessor, then adds a second one, both before the first instance wakes.</summary>
public sealed class DuplicateMaker : Behaviour
{
    /// <summary>
    /// Static, so the test can reach the duplicate without holding on to this component.
    /// </summary>
    public static ProbeSingleton? Made;

    protected override void Awake()
    {
        // Read only for its effect: the accessor finds the instance that has not woken yet,
        // registers it and initialises it.
        _ = ProbeSingleton.Instance;
        Made = new SceneObject("B").AddComponent<ProbeSingleton>();
    }
}

public sealed class SingletonTests : GameFixture
{
    public SingletonTests()
    {
        // Static counts outlive a test. xUnit creates the class anew for each test, so this reset
        // gives each one a count from zero.
        ProbeSingleton.Inits = 0;
        ProbePersistent.Inits = 0;
    }

    [Fact]
    public void Second_instance_logs_and_destroys_itself_the_first_stays_registered()
    {
        using var log = EngineLog.Capture();
        ProbeSingleton? first = null, second = null;
        Build(() =>
        {
            first = new SceneObject("A").AddComponent<ProbeSingleton>();
            second = new SceneObject("B").AddComponent<ProbeSingleton>();
        });

        Assert.True(second!.IsDestroyed);
        Assert.False(first!.IsDestroyed);
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.Equal(1, ProbeSingleton.Inits);
        Assert.Contains("Another instance of ProbeSingleton is already exist! Destroying self...", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Accessor_without_any_instance_returns_none()
    {
        // The scene holds an object without the component, so a null result shows that the
        // accessor does not create an instance of its own.
        Build(() => new SceneObject("empty"));
        Assert.Null(ProbeSingleton.Instance);
        Assert.Equal(0, ProbeSingleton.Inits);
    }

    [Fact]
    public void Persistent_instance_registering_itself_survives_a_scene_load()
    {
        Build(() => new SceneObject("GM").AddComponent<ProbePersistent>());
        Scenes.Register("other", _ => new SceneObject("x"));
        Scenes.Load("other");

        var instance = ProbePersistent.Instance;
        Assert.NotNull(instance);
        Assert.False(instance.IsDestroyed);
        Assert.Equal(1, ProbePersistent.Inits);
    }

    [Fact]
    public void Accessor_used_before_creation_registers_and_initialises_once_but_does_not_persist()
    {
        EarlyCaller? caller = null;
        ProbePersistent? probe = null;
        Build(() =>
        {
            // The caller is added first so that it wakes first, while the probe already exists in
            // the scene but has not woken.
            caller = new SceneObject("caller").AddComponent<EarlyCaller>();
            probe = new SceneObject("GM").AddComponent<ProbePersistent>();
        });

        Assert.Same(probe, caller!.Seen);
        Assert.Equal(1, ProbePersistent.Inits);
        Assert.False(probe!.IsDestroyed);

        Scenes.Register("other", _ => new SceneObject("x"));
        Scenes.Load("other");
        // Here the accessor did the registering, so the probe goes with its scene, unlike the one
        // that registered itself by waking.
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Destroyed_instance_is_replaced_by_the_next_one_which_initialises_again()
    {
        ProbeSingleton? first = null;
        Build(() => first = new SceneObject("A").AddComponent<ProbeSingleton>());
        // Destroyed at once, so the first instance is already gone when the next one wakes and
        // looks for a rival.
        EngineObject.DestroyImmediate(first!.SceneObject);

        var next = new SceneObject("B").AddComponent<ProbeSingleton>();
        Assert.False(next.IsDestroyed);
        Assert.Same(next, ProbeSingleton.Instance);
        // One Init from each instance: the count belongs to the type and is not reset when an
        // instance is destroyed.
        Assert.Equal(2, ProbeSingleton.Inits);
    }

    [Fact]
    public void A_refused_duplicate_leaves_the_registered_instance_initialised()
    {
        ProbeSingleton? registered = null;
        Build(() =>
        {
            new SceneObject("caller").AddComponent<DuplicateMaker>();
            registered = new SceneObject("A").AddComponent<ProbeSingleton>();
        });

        // The accessor registered and initialised A; the duplicate was refused before A's own creation step,
        // which must then find A initialised and leave it so.
        Assert.Same(registered, ProbeSingleton.Instance);
        Assert.True(DuplicateMaker.Made!.IsDestroyed);
        Assert.Equal(1, ProbeSingleton.Inits);
    }
}
