/*
 * Checks raycasts against boxes, spheres and capsules: which volume is hit, at what distance, and
 * which are passed over. Most tests look along +Z from the origin at the pair built by TwoTargets,
 * so hiding the near box should reveal the far one. Few steps are run, because queries must
 * reflect moves, switches and new objects at once. Vector3Comparer supplies the tolerance for
 * points and normals here and in other tests of this namespace.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Physics;

public class RaycastTests : PhysicsFixture
{
    private const int Near = 3, Far = 5;

    // A unit box on layer 3 whose front face is 4 units ahead, a unit box on layer 5 whose front face is 9 units ahead.
    private (SceneObject near, SceneObject far) TwoTargets()
    {
        var near = Box("near", new Vector3(0, 0, 4.5f), Vector3.One, layer: Near);
        var far = Box("far", new Vector3(0, 0, 9.5f), Vector3.One, body: true, layer: Far);
        // Kinematic, so it stays put when a step runs, yet hits on it still report a body, unlike
        // those on the near box.
        far.GetComponent<PhysicsBody>()!.IsKinematic = true;
        return (near, far);
    }

    /// <summary>
    /// A mask of -1 has all bits set, 0 selects no layer, and 1 &lt;&lt; 7 names a layer without a
    /// box. The limit is inclusive: 8.9 stops short of the far face at 9, while exactly 9 reaches
    /// it.
    /// </summary>
    [Theory]
    [InlineData(-1, 100f, "near", 4f)]
    [InlineData(1 << Far, 100f, "far", 9f)]
    [InlineData((1 << Near) | (1 << Far), 100f, "near", 4f)]
    [InlineData(1 << Far, 8.9f, null, 0f)]
    [InlineData(1 << Far, 9f, "far", 9f)]
    [InlineData(-1, 3.5f, null, 0f)]
    [InlineData(1 << 7, 100f, null, 0f)]
    [InlineData(0, 100f, null, 0f)]
    public void Ray_hits_the_nearest_volume_on_the_mask_within_the_distance(int mask, float maxDistance, string? expected, float distance)
    {
        TwoTargets();
        // The direction has length 2 to show that distances are in world units: the near face must
        // be reported at 4, not at 2.
        bool hit = Veyra.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), maxDistance, mask, out var h);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point, new Vector3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, h.Normal, new Vector3Comparer(1e-3f));
        Assert.Same(h.SceneObject.GetComponent<BoxVolume>(), h.Volume);
        Assert.Equal(expected == "far", h.Body is not null);
    }

    [Fact]
    public void Ray_ignores_a_volume_around_its_origin_and_volumes_out_of_the_simulation()
    {
        var (near, far) = TwoTargets();
        // The ray starts inside this box, whose far side at z = 1 must not count as a hit.
        Box("around", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("near", h.SceneObject.Name);

        // No step runs between the switches and the rays, so enabling and activation must take
        // effect on the next query.
        near.GetComponent<BoxVolume>()!.Enabled = false;
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("far", h.SceneObject.Name);

        far.SetActive(false);
        Assert.False(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        near.GetComponent<BoxVolume>()!.Enabled = true;
        far.SetActive(true);
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("near", h.SceneObject.Name);
    }

    [Fact]
    public void Ray_sees_objects_where_code_moved_them_this_frame()
    {
        var (near, _) = TwoTargets();
        Steps();
        // Moved after the step and queried before another: the front face is now at 2.5 - 0.5 = 2.
        near.Transform.Position = new Vector3(0, 0, 2.5f);
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, out var h));
        Assert.Equal(2f, h.Distance, 3);
        // Off to the side, the near box no longer blocks the ray, and its old place must not
        // either.
        near.Transform.Position = new Vector3(10, 0, 2.5f);
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, out h));
        Assert.Equal("far", h.SceneObject.Name);
    }

    [Fact]
    public void Triggers_are_hit_unless_queries_skip_them_and_bad_rays_hit_nothing()
    {
        var (near, _) = TwoTargets();
        near.GetComponent<BoxVolume>()!.IsTrigger = true;
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("near", h.SceneObject.Name);
        // From here the near box, now a trigger, is passed over and the ray goes on to the far
        // one.
        Veyra.Physics.QueriesHitTriggers = false;
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("far", h.SceneObject.Name);

        // A zero direction or zero length returns false instead of throwing; the last ray is valid
        // but has nothing behind the origin.
        Assert.False(Veyra.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 0f, -1, out _));
        Assert.False(Veyra.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Sphere_and_capsule_volumes_are_hit_on_their_surface_with_centre_and_scale()
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        var sphere = ball.AddComponent<SphereVolume>();
        sphere.Radius = 1f;
        // The offset moves the sphere's centre to z = 10 - 2 = 8, so its surface is met at 8 - 1 =
        // 7.
        sphere.Center = new Vector3(0, 0, -2);
        Assert.True(Veyra.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(7f, h.Distance, 3);

        var pole = new SceneObject("pole");
        pole.Transform.Position = new Vector3(5, 0, 0);
        pole.Transform.LocalScale = new Vector3(2, 1, 2);
        var capsule = pole.AddComponent<CapsuleVolume>();
        capsule.Radius = 0.5f;
        // Height includes the caps: with a Y scale of 1 it reaches from -2 to 2, and the scaled
        // radius of 1 leaves a straight shaft from -1 to 1. The sideways ray at y = 0.5 therefore
        // meets the shaft, not a cap.
        capsule.Height = 4f;
        // Shaft side at x = 5 - 1 (radius 0.5 scaled by 2); top cap apex at y = 2.
        Assert.True(Veyra.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitX, out h));
        Assert.Equal(4f, h.Distance, 3);
        Assert.True(Veyra.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal(8f, h.Distance, 3);
    }
}

/// <summary>
/// Treats vectors as equal when the distance between them is within the tolerance, so it bounds the
/// whole offset and not the axes separately.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance a constant is the
    /// simple way to ensure that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
