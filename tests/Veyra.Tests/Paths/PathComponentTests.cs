/*
 * Checks that PathComponent gives lengths and points in world space, following its object and the
 * parent, while LocalPath stays in the object's own space. Follower moves an object along a route
 * by elapsed time, so wrapping is tested over stepped frames too.
 */
using System.Numerics;
using Veyra.Paths;

namespace Veyra.Tests.Paths;

public class PathComponentTests : EngineFixture
{
    [Fact]
    public void World_path_follows_the_object_and_its_parent()
    {
        var parent = new SceneObject("route").Transform;
        var obj = new SceneObject("path");
        obj.Transform.SetParent(parent, false);
        var path = obj.AddComponent<PathComponent>();
        // Closing two points makes a path out and back: 4 + 4 = 8 long, with distance 5 lying 1
        // into the way back, at x = 3.
        path.SetPoints(new[] { Vector3.Zero, new Vector3(4, 0, 0) }, closed: true);

        Assert.Equal(8f, path.Length, 4);
        Assert.Equal(new Vector3(1, 0, 0), path.GetPointAtDistance(1f));
        Assert.Equal(new Vector3(3, 0, 0), path.GetPointAtDistance(5f));

        // The points are not set again, so the next read has to pick up both changes: (1, 0, 0)
        // turns to (0, 0, -1) and rises by 10.
        parent.Position = new Vector3(0, 10, 0);
        obj.Transform.LocalRotation = Veyra.MathUtil.Euler(0, 90, 0); // +X now points to -Z
        var p = path.GetPointAtDistance(1f);
        Assert.True(Vector3.Distance(new Vector3(0, 10, -1), p) < 1e-4f, p.ToString());
        Assert.Equal(new Vector3(1, 0, 0), path.LocalPath.GetPointAtDistance(1f));

        path.Closed = false;
        Assert.Equal(4f, path.Length, 4);
    }

    [Fact]
    public void Follower_walks_the_path_and_wraps()
    {
        var route = new SceneObject("route").AddComponent<PathComponent>();
        route.SetPoints(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10) });
        var flyer = new SceneObject("flyer").AddComponent<Follower>();
        flyer.Route = route;

        // One second at 5 units a second gives 5 units; the tolerance allows for rounding in the
        // summed steps.
        Host.RunFor(1f, 0.1f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), flyer.Transform.Position) < 1e-3f);
        Host.RunFor(3f, 0.1f); // 20 units: the end of the path
        Host.RunFor(1f, 0.1f); // 25 units: 5 past the start
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), flyer.Transform.Position) < 1e-3f, flyer.Transform.Position.ToString());
    }

    private sealed class Follower : Behaviour
    {
        public PathComponent? Route;
        private float _distance;

        protected override void Update()
        {
            // The distance keeps growing past the path's length, and GetPointAtDistance does the
            // wrapping. Route must be set before the first update.
            _distance = MathF.Max(0f, _distance + Time.DeltaTime * 5f);
            Transform.Position = Route!.Path.GetPointAtDistance(_distance);
        }
    }

    [Fact]
    public void Empty_component_is_a_point_at_its_object_and_copies_keep_their_own_points()
    {
        var obj = new SceneObject("p");
        obj.Transform.Position = new Vector3(5, 0, 0);
        var path = obj.AddComponent<PathComponent>();
        Assert.Equal(new Vector3(5, 0, 0), path.GetPointAtDistance(3f));
        Assert.Equal(0f, path.Length);

        path.SetPoints(new[] { Vector3.Zero, new Vector3(0, 2, 0) });
        Assert.Equal(2f, path.Length);
        // The copy gets its own points after cloning, so a shared list would turn the original's
        // length from 2 into 3.
        var copy = EngineObject.Instantiate(path, new Vector3(0, 0, 7), Quaternion.Identity);
        copy.SetPoints(new[] { Vector3.Zero, new Vector3(0, 3, 0) });
        Assert.Equal(2f, path.Length);
        Assert.Equal(3f, copy.Length);
        Assert.Equal(new Vector3(0, 1, 7), copy.GetPointAtDistance(1f));
    }
}
