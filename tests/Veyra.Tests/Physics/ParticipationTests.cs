/*
 * Covers when objects take part in the simulation: activation, enabling, destruction,
 * instantiation and engine reset. The tests switch an object or component, run steps, and judge by
 * where bodies end up, what the ContactProbe lists hold, or the module's body count. Falling below
 * y = 0 means that the ground was absent, while a centre near 0.5 means that a unit box rests on
 * it. Phases within a test build on one another, so their order matters.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

public class ParticipationTests : PhysicsFixture
{
    [Fact]
    public void Inactive_objects_and_disabled_volumes_do_not_collide()
    {
        var ground = Ground();
        var groundVolume = ground.GetComponent<BoxVolume>()!;
        var a = Box("a", new Vector3(-2, 1, 0), Vector3.One, body: true);
        var b = Box("b", new Vector3(2, 1, 0), Vector3.One, body: true);
        var floater = Box("floater", new Vector3(6, 1, 0), Vector3.One, body: true);
        floater.GetComponent<PhysicsBody>()!.UseGravity = false;
        var probe = ground.AddComponent<ContactProbe>();

        ground.SetActive(false);
        floater.SetActive(false);
        // In 0.8 s a free fall covers about 3 units, far more than the 0.5 between the boxes and
        // the ground's top.
        Steps(40);
        Assert.True(a.Transform.Position.Y < 0f, "falls through an inactive ground");
        Assert.Empty(probe.Collisions);

        // Both boxes have dropped below the ground and gained speed, so pose and velocity are put
        // back before the next phase.
        a.Transform.Position = new Vector3(-2, 1, 0);
        a.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        b.Transform.Position = new Vector3(2, 1, 0);
        b.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        ground.SetActive(true);
        groundVolume.Enabled = false;
        Steps(40);
        Assert.True(a.Transform.Position.Y < 0f, "falls through a disabled volume");
        Assert.Empty(probe.Collisions);

        a.Transform.Position = new Vector3(-2, 1, 0);
        a.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        // With b out of play, a is the one box that can land, which lets the probe expect a single
        // collision.
        b.SetActive(false);
        groundVolume.Enabled = true;
        Steps(60);
        Assert.Equal(0.5f, a.Transform.Position.Y, 1);
        Assert.Single(probe.Collisions);
        Assert.Same(a, probe.Collisions[0].SceneObject);

        // An inactive body keeps its pose and velocity and resumes where it was.
        var bPos = b.Transform.Position;
        Assert.False(b.GetComponent<PhysicsBody>()!.IsSimulated);
        // The second fall left b below the ground, so it is lifted to y = 1 while still inactive
        // and must land from there.
        b.Transform.Position = bPos with { Y = 1 };
        b.SetActive(true);
        Steps(60);
        Assert.Equal(0.5f, b.Transform.Position.Y, 1);
        // The floater stays inactive from before the first step, so its height must be exactly
        // unchanged.
        Assert.Equal(1f, floater.Transform.Position.Y);
    }

    [Fact]
    public void Bodies_asleep_on_a_volume_that_leaves_fall()
    {
        var ground = Ground();
        var cube = Box("cube", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
        Steps(200);
        // Confirms the precondition: had the cube still been awake, its fall would say nothing
        // about waking sleepers.
        Assert.True(cube.GetComponent<PhysicsBody>()!.IsSleeping);
        // A sleeping body is not moved by gravity, so removing its support has to wake it.
        ground.GetComponent<BoxVolume>()!.Enabled = false;
        Steps(40);
        Assert.True(cube.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Destroyed_and_disabled_bodies_leave_the_simulation()
    {
        var module = World.Current.Module<PhysicsModule>();
        var a = Box("a", new Vector3(0, 1, 0), Vector3.One, body: true);
        var b = Box("b", new Vector3(3, 1, 0), Vector3.One, body: true);
        Steps();
        Assert.Equal(2, module.BodyCount);
        EngineObject.Destroy(a);
        // Disabling shows in the next step already, while the destroyed object is still counted
        // there. The count therefore goes from 2 to 1 for b, then to 0 for a.
        b.GetComponent<PhysicsBody>()!.Enabled = false;
        Steps();
        Assert.Equal(1, module.BodyCount);
        // Destruction runs at the end of the frame, after that frame's step.
        Steps();
        Assert.Equal(0, module.BodyCount);
        // b's volume stays as a static volume where b was.
        Assert.True(b.GetComponent<BoxVolume>()!.IsSimulated);
        var y = b.Transform.Position.Y;
        // Without its body nothing may pull the box down, so its height is compared exactly.
        Steps(10);
        Assert.Equal(y, b.Transform.Position.Y);
    }

    [Fact]
    public void Instantiated_objects_get_their_own_bodies()
    {
        Ground();
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<PhysicsBody>().Mass = 3f;
        template.AddComponent<BoxVolume>().Size = new Vector3(0.5f);
        var probe = template.AddComponent<ContactProbe>();

        var first = EngineObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        // Copies the first copy instead of the template, so the mass of 3 has to survive two
        // generations.
        var second = EngineObject.Instantiate(first, new Vector3(3, 4, 0), Quaternion.Identity);
        Steps();
        Assert.False(template.GetComponent<PhysicsBody>()!.IsSimulated);
        var b1 = first.GetComponent<PhysicsBody>()!;
        var b2 = second.GetComponent<PhysicsBody>()!;
        Assert.True(b1.IsSimulated && b2.IsSimulated);
        Assert.Equal(3f, b2.Mass);

        // An impulse of 6 on mass 3 gives 2 units per second along Z. The first crate must stay at
        // z = 0, which would fail if the two shared a simulated body.
        b2.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse);
        Steps(150);
        Assert.Equal(0.25f, first.Transform.Position.Y, 1);
        Assert.Equal(0.25f, second.Transform.Position.Y, 1);
        Assert.Equal(0f, first.Transform.Position.Z, 2);
        Assert.True(second.Transform.Position.Z > 1f);
        Assert.Single(first.GetComponent<ContactProbe>()!.Collisions);
        Assert.Single(second.GetComponent<ContactProbe>()!.Collisions);
        // The copies record into their own lists, and the template, which is not simulated,
        // receives nothing.
        Assert.Empty(probe.Collisions);
    }

    [Fact]
    public void Settings_return_to_defaults_when_the_engine_resets()
    {
        Veyra.Physics.Gravity = new Vector3(0, -1, 0);
        Veyra.Physics.QueriesHitTriggers = false;
        // The settings are static, so without the reset a changed value would carry over to later
        // code in the process.
        Engine.Reset();
        Assert.Equal(new Vector3(0, -9.81f, 0), Veyra.Physics.Gravity);
        Assert.True(Veyra.Physics.QueriesHitTriggers);
    }
}
