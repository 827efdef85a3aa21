/*
 * Checks the two camera effects: CamShaker, which tweens its own rig, and CameraShake, which moves
 * a point in front of the camera and keeps the camera facing it. The scenes are built per test,
 * since the two need different rigs, and a first frame runs before anything is measured. The
 * timing tests count frames at 60 per second, so each measurement falls in a known phase of the
 * shake or the sway. Changing a duration in either effect means reworking those counts.
 */
using System.Numerics;
using Veyra;
using Veyra.Tweening;

namespace Game.Tests.Flow;

public sealed class CameraEffectTests : GameFixture
{
    private static readonly Vector3 RigStart = new(0f, 1.6f, 0f);

    /// <summary>A shaker on a rig at <see cref="RigStart"/>, rolled a quarter turn so its up direction is world −x.</summary>
    private CamShaker Shaker()
    {
        CamShaker shaker = null!;
        Build(() =>
        {
            var rig = new SceneObject("Rig");
            rig.Transform.LocalPosition = RigStart;
            // The roll separates the rig's own up from world up: a sway along world Y would pass
            // on an upright rig but fails on this one.
            rig.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f);
            shaker = rig.AddComponent<CamShaker>();
        });
        Frames(1);
        return shaker;
    }

    [Fact]
    public void CamShaker_is_one_per_scene_and_the_W_key_shakes_it()
    {
        var shaker = Shaker();
        Assert.Same(shaker, CamShaker.Instance);
        // With the scene already running, the component wakes inside AddComponent, so the
        // duplicate is destroyed by the time the call returns.
        Assert.True(new SceneObject("Rig2").AddComponent<CamShaker>().IsDestroyed);
        Assert.Same(shaker, CamShaker.Instance);
        Assert.False(Tween.IsTweening(shaker.Transform));
        Keys.Tap(Key.W);
        Frames(1);
        Assert.True(Tween.IsTweening(shaker.Transform));
    }

    [Fact]
    public void CamShaker_shakes_half_a_second_fading_then_sways_along_its_up_direction_forever()
    {
        var shaker = Shaker();
        var up = shaker.Transform.Up;
        Assert.True(Vector3.Distance(-Vector3.UnitX, up) < 1e-4f, $"up {up}");
        Assert.Equal(RigStart, shaker.orjinLocalPos);

        // A sway already running is stopped by the shake, which swings around where the rig is.
        shaker.UpDown();
        Seconds(0.3f);
        var from = shaker.Transform.Position;
        shaker.Shake();
        float peak = 0f;
        // Runs 29 of the shake's 30 frames, so the peak is taken from the shake alone and the sway
        // has not begun.
        for (int i = 0; i < 29; i++)
        {
            Frames(1);
            peak = Math.Max(peak, Vector3.Distance(from, shaker.Transform.Position));
        }
        // Vibrato 5 over half a second swings out once and back; fading out, that swing is half the strength.
        Assert.InRange(peak, shaker.strength * 0.45f, shaker.strength * 0.5f + 1e-4f);
        Assert.True(Tween.IsTweening(shaker.Transform));

        // Then the sway: up to 0.15 along the rig's up from the rest position, back to where it began, and up again.
        Frames(1);
        // The rig has no parent, so its world and local positions are the same and can be compared
        // with each other here and below.
        var swayStart = Vector3.Distance(from, shaker.Transform.Position);
        Assert.True(swayStart < 0.02f, $"the shake ends where it started, {swayStart} away");
        Seconds(1f);
        // The top is measured from RigStart and not from where the shake began. The first sway had
        // already moved the rig for 0.3 s, and that offset must not be added to the 0.15.
        Assert.True(Vector3.Distance(RigStart + up * 0.15f, shaker.Transform.LocalPosition) < 0.01f, $"top of the sway at {shaker.Transform.LocalPosition}");
        Seconds(1f);
        // The way down returns to the place where this sway began, which is the interrupted
        // position and not RigStart.
        Assert.True(Vector3.Distance(from, shaker.Transform.LocalPosition) < 0.01f, $"bottom of the sway at {shaker.Transform.LocalPosition}");
        Seconds(1f);
        Assert.True(Vector3.Distance(RigStart + up * 0.15f, shaker.Transform.LocalPosition) < 0.01f, $"top again at {shaker.Transform.LocalPosition}");

        shaker.StopMovement();
        Assert.False(Tween.IsTweening(shaker.Transform));
    }

    [Fact]
    public void CameraShake_with_zero_duration_only_places_the_point_in_front()
    {
        CameraShake shake = null!;
        Build(() =>
        {
            var cam = new SceneObject("Cam");
            cam.Transform.Position = new Vector3(1f, 2f, 3f);
            shake = cam.AddComponent<CameraShake>();
        });
        Frames(1);
        Assert.Equal("Camera - PointInterested", shake.point!.SceneObject.Name);
        var rotation = shake.Transform.Rotation;
        shake.Shake(0f, 1f);
        Frames(2);
        // The point sits one unit ahead of the unrotated camera: (1, 2, 3) plus (0, 0, 1).
        Assert.Equal(new Vector3(1f, 2f, 4f), shake.point.Position);
        Assert.Equal(rotation, shake.Transform.Rotation);
    }

    [Fact]
    public void CameraShake_jitters_both_ways_on_each_axis_within_magnitude_over_40_times_the_curve_while_facing_the_point()
    {
        CameraShake shake = null!;
        Build(() => shake = new SceneObject("Cam").AddComponent<CameraShake>());
        Frames(1);
        // The envelope falls from 1 to 0 over the shake: the last fifth may move at most a fifth as far.
        shake.smooth = Veyra.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        const float duration = 0.5f, magnitude = 2f;
        shake.Shake(duration, magnitude);
        var rest = new Vector3(0f, 0f, 1f);
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int frame = 0; frame < 30; frame++)
        {
            // Frame 15 is 0.25 s into a 0.5 s shake, so progress is 0.5 and the bound below is 2 /
            // 40 * 0.5 = 0.025.
            float progress = frame / 60f / duration;
            var d = shake.point!.Position - rest;
            float bound = magnitude / 40f * (1f - progress) + 1e-5f;
            Assert.True(MathF.Abs(d.X) <= bound && MathF.Abs(d.Y) <= bound && MathF.Abs(d.Z) <= bound, $"offset {d} at {progress:0.00} of the shake, bound {bound}");
            // Keeps the extremes per axis over the whole shake. The start values are the opposite
            // limits, so the first sample replaces both.
            low = Vector3.Min(low, d);
            high = Vector3.Max(high, d);
            var toPoint = Vector3.Normalize(shake.point.Position - shake.Transform.Position);
            Assert.True(Vector3.Dot(toPoint, shake.Transform.Forward) > 0.99999f, $"the camera faces the point at frame {frame}");
            Frames(1);
        }
        // Offsets within the bound could still all lie on one side, so each axis must have gone
        // below and above zero.
        Assert.True(low.X < 0f && low.Y < 0f && low.Z < 0f && high.X > 0f && high.Y > 0f && high.Z > 0f, $"offsets from {low} to {high}");
        // Goes a little past the end of the shake; the point must then be exactly at rest, with no
        // offset left over.
        Seconds(0.1f);
        Assert.Equal(rest, shake.point!.Position);
    }
}
