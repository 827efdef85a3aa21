using System.Numerics;
using Veyra;
using Veyra.Tweening;

namespace Game.Tests.Flow;

public sealed class CameraEffectTests : GameFixture
{
    [Fact]
    public void CamShaker_shakes_half_a_second_then_sways_around_its_rest_position()
    {
        CamShaker shaker = null!;
        Build(() =>
        {
            var rig = new SceneObject("Rig");
            rig.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            shaker = rig.AddComponent<CamShaker>();
        });
        Frames(1);
        Assert.Same(shaker, CamShaker.Instance);
        Assert.True(new SceneObject("Rig2").AddComponent<CamShaker>().IsDestroyed);

        shaker.Shake();
        Seconds(0.45f);
        Assert.True(Tween.IsTweening(shaker.Transform));
        Seconds(0.2f);
        // Swaying now: always within 0.15 above rest, reaching the top after a second.
        float highest = 0f;
        for (int i = 0; i < 90; i++)
        {
            Frames(1);
            var offset = shaker.Transform.LocalPosition - shaker.orjinLocalPos;
            Assert.InRange(offset.Y, -0.06f, 0.16f);
            highest = Math.Max(highest, offset.Y);
        }
        Assert.InRange(highest, 0.12f, 0.16f);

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
        Assert.Equal(new Vector3(1f, 2f, 4f), shake.point.Position);
        Assert.Equal(rotation, shake.Transform.Rotation);
    }

    [Fact]
    public void CameraShake_jitters_within_magnitude_over_40_then_rests()
    {
        CameraShake shake = null!;
        Build(() => shake = new SceneObject("Cam").AddComponent<CameraShake>());
        Frames(1);
        shake.smooth = Veyra.Animation.AnimationCurve.Constant(0f, 1f, 1f);
        shake.Shake(0.5f, 1f);
        var rest = new Vector3(0f, 0f, 1f);
        bool moved = false;
        for (int i = 0; i < 20; i++)
        {
            var d = shake.point!.Position - rest;
            Assert.True(MathF.Abs(d.X) <= 1f / 40f + 1e-5f && MathF.Abs(d.Y) <= 1f / 40f + 1e-5f && MathF.Abs(d.Z) <= 1f / 40f + 1e-5f, $"offset {d}");
            moved |= d.Length() > 1e-4f;
            Frames(1);
        }
        Assert.True(moved);
        Seconds(0.5f);
        Assert.Equal(rest, shake.point!.Position);
    }
}
