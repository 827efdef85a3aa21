/*
 * Checks how a camera maps between world, viewport and screen space, how it casts rays, and how
 * the main camera is picked. The constructor fixes the static screen size at 800 by 600 before
 * each test, and the expected pixels and aspect ratio rest on that unless a test sets another
 * size. MakeCamera builds a posed camera on a new scene object, and the tests then compare its
 * answers with round trips or with values worked out by hand.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class CameraTests : EngineFixture
{
    public CameraTests() => Screen.SetSize(800, 600);

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        // IsMain keeps its default here. The main camera test relies on that: it clears the flag
        // on one camera and expects the others to qualify.
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        cam.Orthographic = orthographic;
        cam.FieldOfView = 60f;
        return cam;
    }

    public static TheoryData<bool> Projections => new() { false, true };

    [Theory]
    [MemberData(nameof(Projections))]
    public void ScreenAndWorldConversionsInvertEachOther(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), MathUtil.Euler(20, 35, 0), orthographic);
        var points = new[] { new Vector3(0, 0, 5), new Vector3(3, -1, 8), new Vector3(-4, 6, 20), new Vector3(1.5f, 2.5f, 0.7f) };
        foreach (var p in points)
        {
            // The screen point carries the depth in Z, which lets the way back find one point
            // instead of a whole line of sight.
            var s = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
            var v = cam.WorldToViewportPoint(p);
            // Viewport coordinates are the pixels divided by the screen size, so pixel 400 of 800
            // is 0.5.
            Assert.Equal(s.X / 800f, v.X, 4);
            Assert.Equal(s.Y / 600f, v.Y, 4);
        }
    }

    [Fact]
    public void PerspectiveMapsAxesAndFieldOfViewEdges()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        // Z is the distance along the view in world units, here 10, not a depth scaled to 0..1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), centre);

        // +X is on the right, +Y at the top of the view.
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, 10)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, 10)).Y > 0.5f);

        // Half the vertical field of view reaches the top edge; the horizontal extent scales with the aspect.
        float h = 10f * MathF.Tan(30f * MathUtil.Deg2Rad);
        // At depth 10 with a 60 degree field, h is about 5.77, and the right edge lies 4/3 as far
        // out, at about 7.70.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, h, 10)).Y, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(h * 800f / 600f, 0, 10)).X, 4);

        // Turned 90 degrees about Y the camera looks along +X.
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var ahead = cam.WorldToViewportPoint(new Vector3(5, 0, 0));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(5f, ahead.Z, 4);
    }

    [Fact]
    public void ScreenToWorldAtDepthZeroIsTheCameraPosition()
    {
        var cam = MakeCamera(new Vector3(2, 3, 4), MathUtil.Euler(10, 20, 0));
        // At depth zero the perspective view narrows to a single point, so an arbitrary pixel must
        // give the camera's own position.
        var w = cam.ScreenToWorldPoint(new Vector3(123, 456, 0));
        Assert.True(Vector3.Distance(new Vector3(2, 3, 4), w) < 1e-4f);
    }

    [Fact]
    public void RaysStartOnTheNearPlaneAndPassThroughTheProjectedPoint()
    {
        var cam = MakeCamera(new Vector3(0, 1, -5), MathUtil.Euler(15, -30, 0));
        var centreRay = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(cam.Transform.Forward, centreRay.Direction) < 1e-4f);
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(centreRay.Origin - cam.Transform.Position, cam.Transform.Forward), 4);

        var target = new Vector3(2, -1, 6);
        var screen = cam.WorldToScreenPoint(target);
        // Only X and Y are handed over, so the ray knows nothing of the target's depth and must
        // still run through it.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toTarget = Vector3.Normalize(target - ray.Origin);
        Assert.True(Vector3.Distance(toTarget, ray.Direction) < 1e-3f);

        cam.Orthographic = true;
        // A pixel close to a corner is the telling case: perspective rays fan out there, while
        // orthographic ones stay parallel to forward.
        var orthoRay = cam.ScreenPointToRay(new Vector2(10, 590));
        Assert.True(Vector3.Distance(cam.Transform.Forward, orthoRay.Direction) < 1e-4f);
    }

    [Fact]
    public void PixelSizeFollowsTheScreen()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Screen.SetSize(1920, 1080);
        Assert.Equal((1920, 1080), (cam.PixelWidth, cam.PixelHeight));
        // Works out to (960, 540, 3). The camera was made before the resize, so it has to follow
        // the new size.
        Assert.Equal(new Vector3(1920, 1080, 0) * 0.5f + new Vector3(0, 0, 3), cam.WorldToScreenPoint(new Vector3(0, 0, 3)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledMainCameraOnAnActiveObject()
    {
        Assert.Null(Camera.Main);
        var secondary = MakeCamera(Vector3.Zero, Quaternion.Identity);
        secondary.IsMain = false;
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var second = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, Camera.Main);

        // Being disabled and sitting on an inactive object each rule a camera out, and the choice
        // moves on to the next one that qualifies.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        // With first destroyed, second is still inactive and secondary is not marked as main, so
        // nobody qualifies.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(Camera.Main);
        // The one left is secondary: the list ignores IsMain but leaves out the camera on the
        // inactive object.
        Assert.Single(Camera.AllCameras);
    }

    [Fact]
    public void ScreenSizeIsResetWithTheEngine()
    {
        Screen.SetSize(100, 50);
        Engine.Reset();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
    }
}
