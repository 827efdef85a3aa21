/*
 * Checks what OnCollisionEnter delivers when a falling body lands, as recorded by a ContactProbe
 * on both objects. The two sides must describe the same contact from opposite views. A second test
 * covers a body whose volume sits on a child object, where both objects are told.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

public class ContactTests : PhysicsFixture
{
    [Fact]
    public void A_landing_reports_one_collision_to_both_objects_with_contact_points()
    {
        var ground = Ground();
        var cube = Box("cube", new Vector3(2, 1, 0), Vector3.One, body: true);
        var g = ground.AddComponent<ContactProbe>();
        var c = cube.AddComponent<ContactProbe>();
        Steps(100);

        // The cube lands early and then rests for the remaining steps, so a single entry also
        // shows that lasting contact is not reported again.
        var hit = Assert.Single(c.Collisions);
        Assert.Same(ground, hit.SceneObject);
        Assert.Same(cube.GetComponent<BoxVolume>(), hit.ThisVolume);
        Assert.Null(hit.Body);
        Assert.InRange(hit.ContactCount, 1, 4);
        foreach (var p in hit.Contacts)
        {
            Assert.Equal(0f, p.Point.Y, 1);
            Assert.InRange(p.Point.X, 1.45f, 2.55f);
            // The normal points towards the receiver: up for the cube, down for the ground below.
            Assert.Equal(Vector3.UnitY, p.Normal, new Vector3Comparer(1e-3f));
            Assert.InRange(p.Separation, -0.1f, 0.05f);
        }
        // The velocity is the other side's relative to the receiver: 0 minus a downward speed is
        // positive.
        Assert.True(hit.RelativeVelocity.Y > 0f, "the ground comes up at the falling cube");

        var seen = Assert.Single(g.Collisions);
        Assert.Same(cube, seen.SceneObject);
        Assert.Same(cube.GetComponent<PhysicsBody>(), seen.Body);
        Assert.Equal(hit.ContactCount, seen.ContactCount);
        Assert.Equal(-Vector3.UnitY, seen.GetContact(0).Normal, new Vector3Comparer(1e-3f));
        Assert.Equal(hit.GetContact(0).Point, seen.GetContact(0).Point);
    }

    [Fact]
    public void Collision_reaches_the_body_object_of_a_child_volume()
    {
        Ground();
        var rider = new SceneObject("rider");
        rider.Transform.Position = new Vector3(0, 2, 0);
        rider.AddComponent<PhysicsBody>();
        var probe = rider.AddComponent<ContactProbe>();
        var foot = new SceneObject("foot");
        foot.Transform.SetParent(rider.Transform, false);
        var footProbe = foot.AddComponent<ContactProbe>();
        foot.AddComponent<SphereVolume>();
        Steps(100);
        Assert.Single(probe.Collisions);
        Assert.Single(footProbe.Collisions);
        // The rider's report still names the child's volume that touched.
        Assert.Same(foot.GetComponent<SphereVolume>(), probe.Collisions[0].ThisVolume);
    }
}
