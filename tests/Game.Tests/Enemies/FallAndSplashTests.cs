/*
 * Checks the physics and effects that follow a break, using small scenes built by hand instead of
 * the full level. Cubes and riders start kinematic, are set free, and are stepped for a few frames
 * so that the resulting velocity can be compared with force times step over mass. The water cases
 * drop a rider onto a surface and look for the spawned splash by name, covering each mix of
 * trigger or solid volume with and without water.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

namespace Game.Tests.Enemies;

/// <summary>What breaking sets free: voxel cubes pushed down, riders thrown, and the splash where a rider meets water.</summary>
public sealed class FallAndSplashTests : GameFixture
{
    private const float CubeMass = 0.05f;

    private static PhysicsBody Cube(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxVolume>().Size = new Vector3(0.1f);
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = CubeMass;
        // With gravity off, the release force is the only thing that can change a cube's velocity.
        body.UseGravity = false;
        body.IsKinematic = true;
        return body;
    }

    [Fact]
    public void Released_cubes_lose_their_kinematic_flag_and_get_one_step_of_the_break_force_straight_down()
    {
        PhysicsBody a = null!, b = null!, asleep = null!, resting = null!;
        Build(() =>
        {
            a = Cube("A", new Vector3(0f, 10f, 0f));
            b = Cube("B", new Vector3(3f, 10f, 0f));
            asleep = Cube("Asleep", new Vector3(-3f, 10f, 0f));
            asleep.IsKinematic = false;
            resting = Cube("Not released", new Vector3(6f, 10f, 0f));
        });
        // Long enough for a body at rest to be put to sleep: the release must wake it.
        Seconds(3f);
        // Guards the setup: if the body were still awake, the release would prove nothing about
        // waking it.
        Assert.True(asleep.IsSleeping);

        // A cube without a body leaves a null entry; the ones after it are still released.
        Stickman.Release(new PhysicsBody?[] { null, a, b, asleep });
        Assert.False(a.IsKinematic);
        Assert.False(b.IsKinematic);
        Assert.True(resting.IsKinematic);
        Frames(2);
        // One step of a force changes speed by F·dt/m. With a step of 0.02 s and this mass the
        // factor is 0.4, so a force of 10 would give 4 units per second. A force applied on
        // several steps would overshoot this.
        float dv = Stickman.BreakForce * Time.FixedDeltaTime / CubeMass;
        foreach (var body in new[] { a, b, asleep })
        {
            Assert.Equal(0f, body.Velocity.X, 3);
            Assert.Equal(-dv, body.Velocity.Y, 2);
            Assert.Equal(0f, body.Velocity.Z, 3);
        }
        // Left out of the released array, so it must stay kinematic and still although its
        // neighbours move.
        Assert.Equal(Vector3.Zero, resting.Velocity);
    }

    /// <summary>
    /// Builds a kinematic rider whose origin is at its feet: a capsule of height 1.8 centred at 0.9
    /// spans 0 to 1.8. The caller decides when it is set free.
    /// </summary>
    private StickmanFall Rider(Vector3 position, Templates templates)
    {
        var root = new SceneObject("Rider");
        root.Transform.Position = position;
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = GameSceneBuilder.RiderMass;
        body.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleVolume>();
        capsule.Radius = 0.25f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        new SceneObject("Body", root.Transform).AddComponent<Animator>().Controller = GameAnimators.Stickman();
        // The hips well off the rider's origin, so a splash at the origin would show.
        var hips = new SceneObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0.6f, 0.8f, 0.4f);
        var fall = root.AddComponent<StickmanFall>();
        fall.hips = hips.Transform;
        fall.splashParticle = templates.Splash;
        return fall;
    }

    [Fact]
    public void A_rider_thrown_before_its_first_frame_falls_with_the_down_push_and_plays_its_fall()
    {
        StickmanFall rider = null!;
        Build(() => rider = Rider(new Vector3(2f, 20f, 0f), new Templates()));
        // Gravity would add its own downward speed and hide the size of the push.
        rider.GetComponent<PhysicsBody>()!.UseGravity = false;
        // Called before this test steps any frame, so Fall cannot rely on setup that a first frame
        // would have done.
        rider.Fall();
        Frames(2);
        var body = rider.GetComponent<PhysicsBody>()!;
        Assert.False(body.IsKinematic);
        float dt = Time.FixedDeltaTime, m = GameSceneBuilder.RiderMass;
        Assert.Equal(-StickmanFall.DownForce / m * dt, body.Velocity.Y, 4);
        Assert.Equal("FallingDown", rider.GetComponentInChildren<Animator>()!.GetCurrentState(0).Name);
    }

    /// <summary>
    /// Finds splashes by name prefix. The dry cases expect an empty list, so the template itself
    /// must not turn up here.
    /// </summary>
    private static List<SceneObject> Splashes()
        => EngineObject.FindAll<ParticleSystem>().Select(p => p.SceneObject).Where(o => o.Name.StartsWith("Splash")).ToList();

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Water_makes_a_splash_pointing_up_at_the_hips_when_sunk_into_and_4_units_under_the_contact_when_hit(bool trigger, bool water)
    {
        var templates = new Templates();
        StickmanFall rider = null!;
        Build(() =>
        {
            var surface = new SceneObject("Surface");
            // A box 2 high centred at -1 has its top at y = 0, which puts the rider's feet 1.5
            // units above the surface.
            surface.Transform.Position = new Vector3(0f, -1f, 0f);
            var volume = surface.AddComponent<BoxVolume>();
            volume.Size = new Vector3(20f, 2f, 20f);
            volume.IsTrigger = trigger;
            if (water) surface.AddComponent<Water>();
            rider = Rider(new Vector3(3f, 1.5f, -2f), templates);
        });
        Frames(1);
        rider.GetComponent<PhysicsBody>()!.IsKinematic = false;
        // The dry cases run the full 2 seconds and must end with no splash; the wet ones stop at
        // the first one found.
        bool splashed = Host.RunUntil(() => Splashes().Count > 0, 2f);
        Assert.Equal(water, splashed);
        if (!water) return;

        var splash = Assert.Single(Splashes());
        if (trigger)
        {
            // The hips are about 1.08 units from the rider's origin, so a splash placed at the
            // origin misses this tolerance by far.
            Assert.True(Vector3.Distance(rider.hips!.Position, splash.Transform.Position) < 1e-3f, $"splash at {splash.Transform.Position}, hips at {rider.hips.Position}");
        }
        else
        {
            // The rider lands on the surface at y = 0: the splash is spawned 4 units below the contact.
            var p = splash.Transform.Position;
            Assert.InRange(p.Y, -4.1f, -3.9f);
            // The rider stands at x = 3 and its hips at 3.6, so a splash placed at the hips would
            // fall outside this range.
            Assert.InRange(p.X, 2.5f, 3.5f);
            Assert.InRange(p.Z, -2.5f, -1.5f);
        }
        // Turned as the template is: spraying up, not sideways.
        Assert.Equal(templates.Splash.Transform.Rotation, splash.Transform.Rotation);
        Assert.True(Vector3.Dot(Vector3.UnitY, splash.Transform.Forward) > 0.999f, $"forward {splash.Transform.Forward}");
        // Once it has played, the copy is dropped.
        Seconds(GameEffects.EffectLifetime + 0.05f);
        Assert.True(splash.IsDestroyed);
    }
}
