using System.Numerics;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class FrustumTests : EngineFixture
{
    public FrustumTests() => Screen.SetSize(800, 600);

    private static Camera MakeCamera(bool orthographic)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(2, 1, -5);
        cam.Transform.Rotation = MathUtil.Euler(10, 30, 0);
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        return cam;
    }

    public static TheoryData<bool> Projections => new() { false, true };

    [Theory]
    [MemberData(nameof(Projections))]
    public void A_sphere_is_kept_exactly_when_it_can_reach_the_view(bool orthographic)
    {
        var cam = MakeCamera(orthographic);
        var f = Frustum.Of(cam);
        var t = cam.Transform;
        Vector3 At(float forward, float right = 0, float up = 0) => t.Position + t.Forward * forward + t.Right * right + t.Up * up;

        Assert.True(f.Intersects(At(10), 0.5f));             // straight ahead
        Assert.False(f.Intersects(At(-10), 0.5f));           // behind the camera
        Assert.False(f.Intersects(At(150), 0.5f));           // beyond the far plane
        Assert.True(f.Intersects(At(100.3f), 0.5f));         // pokes through the far plane
        Assert.False(f.Intersects(At(10, 40), 1f));          // far off to the right
        Assert.False(f.Intersects(At(10, 0, -40), 1f));      // far below
        Assert.True(f.Intersects(At(10, 40), 45f));          // large enough to reach in from the side
        Assert.False(f.Intersects(t.Position, 0.1f));        // around the eye, short of the near plane
        Assert.True(f.Intersects(t.Position, 0.5f));         // around the eye, through the near plane
    }

    [Fact]
    public void The_edge_of_the_view_is_where_the_camera_projects_it()
    {
        // Every point just inside the viewport's corners is kept, points just outside are not.
        var cam = MakeCamera(false);
        var f = Frustum.Of(cam);
        foreach (var (x, y) in new[] { (0.02f, 0.02f), (0.98f, 0.02f), (0.02f, 0.98f), (0.98f, 0.98f) })
        {
            var inside = cam.ViewportToWorldPoint(new Vector3(x, y, 20f));
            var outside = cam.ViewportToWorldPoint(new Vector3(x < 0.5f ? -0.05f : 1.05f, y, 20f));
            Assert.True(f.Intersects(inside, 0.01f), $"({x}, {y}) inside");
            Assert.False(f.Intersects(outside, 0.01f), $"({x}, {y}) outside");
        }
    }

    [Fact]
    public void The_bounding_sphere_follows_position_rotation_and_the_largest_scale()
    {
        var cube = Mesh.GetPrimitive(PrimitiveType.Cube); // 1x1x1 around the origin
        var world = Matrix4x4.CreateScale(1f, 4f, 2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 2, 1);
        var (center, radius) = Frustum.BoundingSphere(cube, world);
        Assert.Equal(new Vector3(3, 2, 1), center);
        Assert.Equal(MathF.Sqrt(0.75f) * 4f, radius, 4);
        // Every corner of the scaled cube lies inside the sphere.
        foreach (var corner in cube.Vertices)
            Assert.True(Vector3.Distance(Vector3.Transform(corner, world), center) <= radius + 1e-4f);
    }
}
