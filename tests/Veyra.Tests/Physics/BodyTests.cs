/*
 * Exercises PhysicsBody through its public members: pushes, gravity, kinematic motion, resting
 * contact, volumes on child objects and rejected settings. A test builds objects with the
 * fixture's Box and Ground helpers, changes the components, then calls Steps to let frames of 0.02
 * s run. Pushes wait until a step takes them up, so the order of AddForce, Steps and the
 * assertions matters. Expected values are worked out by hand from mass, push and step length, and
 * compared with some tolerance where the solver is involved.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

public class BodyTests : PhysicsFixture
{
    /// <summary>
    /// Builds a unit box high up with gravity off, so that the pushes a test applies are the one
    /// source of velocity. The default mass of 2 makes the results of Force and Acceleration
    /// differ.
    /// </summary>
    private static PhysicsBody FreeBody(float mass = 2f)
    {
        var o = Box("free", new Vector3(0, 10, 0), Vector3.One, body: true);
        var b = o.GetComponent<PhysicsBody>()!;
        b.Mass = mass;
        b.UseGravity = false;
        return b;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // 10 N * 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)]     // 10 m/s² * 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]            // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void A_push_applied_once_changes_velocity_once(ForceMode mode, float expected)
    {
        var b = FreeBody();
        // Gets the body into the simulation before the push; the next test leaves this step out to
        // cover a body pushed in the frame it was added.
        Steps();
        b.AddForce(new Vector3(10, 0, 0), mode);
        // AddForce leaves the velocity alone until the step takes the push up.
        Assert.Equal(Vector3.Zero, b.Velocity);
        Steps();
        Assert.Equal(expected, b.Velocity.X, 5);
        Assert.Equal(0f, b.Velocity.Y, 5);
        var x = b.Transform.Position.X;
        // Three steps without a new push must keep the speed, or the push was applied again. For
        // Impulse the speed stays 5 and x grows by 3 * 5 * 0.02 = 0.3.
        Steps(3);
        Assert.Equal(expected, b.Velocity.X, 5);
        Assert.Equal(x + 3 * expected * Dt, b.Transform.Position.X, 4);
    }

    [Fact]
    public void Pushes_in_one_step_add_up_and_a_body_added_this_frame_takes_them()
    {
        var b = FreeBody(mass: 4f);
        b.AddForce(new Vector3(0, 0, 20));
        b.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Steps();
        // The force gives 20 * 0.02 / 4 = 0.1, and the velocity change adds 1 whatever the mass,
        // so 1.1 in all.
        Assert.Equal(20 * Dt / 4 + 1, b.Velocity.Z, 5);
    }

    [Fact]
    public void Gravity_pulls_dynamic_bodies_and_follows_the_setting()
    {
        var b = FreeBody();
        b.UseGravity = true;
        // Gravity reaches the velocity one step late; after that it adds g·dt per step.
        Steps(2);
        Assert.Equal(-9.81f * Dt, b.Velocity.Y, 4);
        Steps();
        Assert.Equal(-2 * 9.81f * Dt, b.Velocity.Y, 4);
        Veyra.Physics.Gravity = new Vector3(0, 0, 5);
        // The first of these steps still adds the old pull, which is why Y ends at three times
        // g·dt; the second brings the new one, 5 * 0.02 = 0.1 along Z.
        Steps(2);
        Assert.Equal(-3 * 9.81f * Dt, b.Velocity.Y, 4);
        Assert.Equal(5 * Dt, b.Velocity.Z, 4);
        Assert.True(b.Transform.Position.Y < 10f);

        b.UseGravity = false;
        var v = b.Velocity;
        Steps(3);
        Assert.Equal(v.Y, b.Velocity.Y, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_forces_and_follow_their_transform()
    {
        var o = Box("k", new Vector3(0, 5, 0), Vector3.One, body: true);
        var k = o.GetComponent<PhysicsBody>()!;
        k.IsKinematic = true;
        // Half a second, in which a falling body would drop more than a unit.
        Steps(25);
        k.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        Steps(25);
        // Compared without tolerance, because the simulation must not write even a tiny drift back
        // to a kinematic transform.
        Assert.Equal(new Vector3(0, 5, 0), o.Transform.Position);

        // Moved by code, it carries its volume along and pushes a dynamic body out of the way.
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(3, 5, 0);
        ball.AddComponent<PhysicsBody>().UseGravity = false;
        ball.AddComponent<SphereVolume>().Radius = 0.5f;
        Steps();
        // The box's right face starts at x = 0.5 and the ball's left side at 2.5, so they meet
        // after about 20 moves. At the end the face is at 4.5, which puts the ball's centre near 5
        // or beyond; 4.9 leaves room for slight penetration.
        for (int i = 0; i < 40; i++)
        {
            o.Transform.Position += new Vector3(0.1f, 0, 0);
            Steps();
        }
        Assert.Equal(new Vector3(4, 5, 0), o.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.True(ball.Transform.Position.X > 4.9f, $"ball at {ball.Transform.Position}");

        // Turned by code, its simulated pose follows.
        for (int i = 0; i < 9; i++)
        {
            o.Transform.Rotate(Vector3.UnitY, 10f, Space.World);
            Steps();
        }
        // Reads the pose held by the simulation itself, since the transform would merely return
        // what the loop wrote.
        Quaternion simulated = k.InternalSimulation.RigidBody!.Orientation;
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(simulated, o.Transform.Rotation)) > 0.9999f, $"{simulated} vs {o.Transform.Rotation}");
        Assert.Equal(o.Transform.Position, (Vector3)k.InternalSimulation.RigidBody.Position, new Vector3Comparer(1e-4f));

        // Released, it falls.
        k.IsKinematic = false;
        // Ten steps are 0.2 s, a fall of nearly 0.2 units from y = 5.
        Steps(10);
        Assert.True(o.Transform.Position.Y < 4.9f);
    }

    [Fact]
    public void Dynamic_body_falls_onto_the_ground_and_writes_its_pose_back()
    {
        Ground();
        // A unit cube scaled to a 0.2 voxel, nested under a moved parent.
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(1, 0, 0);
        var cube = Box("voxel", new Vector3(1, 2, 0), Vector3.One, body: true);
        // Parenting keeps the world position here: the cube stays at x = 1, as checked below,
        // rather than moving to 1 + 1 = 2.
        cube.Transform.SetParent(root.Transform);
        cube.Transform.LocalScale = new Vector3(0.2f);
        // Three seconds cover the fall of 1.9 units and leave time to settle. The scaled cube is
        // 0.2 high, so its centre rests at 0.1.
        Steps(150);
        Assert.Equal(0.1f, cube.Transform.Position.Y, 1);
        Assert.Equal(1f, cube.Transform.Position.X, 2);
        Assert.True(cube.GetComponent<PhysicsBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Volumes_on_child_objects_belong_to_the_body_above()
    {
        Ground();
        var o = new SceneObject("body");
        o.Transform.Position = new Vector3(0, 3, 0);
        var body = o.AddComponent<PhysicsBody>();
        var leg = new SceneObject("leg");
        leg.Transform.SetParent(o.Transform);
        leg.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The leg has no body of its own, so its volume must find the one on the parent and fall
        // with it.
        var volume = leg.AddComponent<BoxVolume>();
        Steps(150);
        Assert.Same(body, volume.AttachedBody);
        // The leg's box rests on the ground, the body's origin one unit above its centre.
        Assert.Equal(1.5f, o.Transform.Position.Y, 1);
        Assert.Equal(0.5f, leg.Transform.Position.Y, 1);

        // Without the body the volume is static where it is.
        body.Enabled = false;
        Steps();
        Assert.Null(volume.AttachedBody);
        Assert.True(volume.IsSimulated);
        // Looking down from y = 5, the ray meets the box's top near y = 1 before the ground at 0,
        // so the hit shows that the volume stayed in place.
        Assert.True(Veyra.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(volume, hit.Volume);
    }

    /// <summary>
    /// Bad values must throw at the assignment or call, with no step needed. Assert.Throws wants
    /// the exact exception type, so a NaN force has to raise ArgumentException itself and not a
    /// subclass.
    /// </summary>
    [Fact]
    public void Invalid_settings_are_refused()
    {
        var b = FreeBody();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.LinearDamping = 1.5f);
        Assert.Throws<ArgumentException>(() => b.AddForce(new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.GetComponent<BoxVolume>()!.Size = new Vector3(-1, 1, 1));
    }
}
