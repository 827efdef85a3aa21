/*
 * Exercises shooting in a built level: a test aims with AimAt, fires through FireOne or a key tap,
 * steps simulated time and reads the state of the resulting Bullet. Firing itself advances no
 * frame, so checks made straight after FireOne see the bullet still at the muzzle. The two aimed
 * tests step a frame between aiming and firing, then run until the bullet is destroyed and look at
 * what was hit.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;
using Veyra.Animation;

namespace Game.Tests.Shooting;

public sealed class ShootingTests : LevelFixture
{
    /// <summary>
    /// Finds the new bullet by comparing the live bullets before and after the shot, so earlier
    /// ones still in flight do not matter. Single makes the test fail if the shot produced no
    /// bullet or more than one.
    /// </summary>
    private Bullet FireOne()
    {
        var before = EngineObject.FindAll<Bullet>();
        L.Shooting.Shoot();
        return EngineObject.FindAll<Bullet>().Except(before).Single();
    }

    [Fact]
    public void Shots_alternate_hands_starting_right_and_digit_one_flips_without_firing()
    {
        var colours = new List<bool>();
        AimAt(new Vector3(0f, 40f, 30f));
        for (int i = 0; i < 4; i++)
        {
            var b = FireOne();
            // True only when blue is on and orange is off, so a bullet showing both would not pass
            // for a right-hand one.
            colours.Add(b.blue!.ActiveSelf && !b.orange!.ActiveSelf);
            Assert.Equal(b._isRightHand, colours[^1]);
        }
        Assert.Equal(new[] { true, false, true, false }, colours);
        Assert.True(L.Shooting.isRightHand);

        Keys.Tap(Key.Alpha1);
        Frames(1);
        Assert.False(L.Shooting.isRightHand);
        // The four bullets are still in flight, so an unchanged count shows that the digit key
        // only switched hands. The X shot below then uses the left hand and flips back to the
        // right.
        Assert.Equal(4, EngineObject.FindAll<Bullet>().Count);

        Keys.Tap(Key.X);
        Frames(1);
        Assert.Equal(5, EngineObject.FindAll<Bullet>().Count);
        Assert.True(L.Shooting.isRightHand);
    }

    [Fact]
    public void Each_shot_leaves_the_current_muzzle_and_kicks_that_hand()
    {
        AimAt(new Vector3(0f, 40f, 30f));
        var b = FireOne();
        Assert.Equal(L.Shooting.rightHandShootingPoint!.Position, b.Transform.Position);
        // For unit vectors a dot product above 0.999 means the directions differ by less than
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(L.Shooting.rightHandShootingPoint.Forward, b.Transform.Forward) > 0.999f);
        Frames(1);
        Assert.Equal("Shoot", L.Shooting.rightHandAnim!.GetCurrentState(0).Name);
        Assert.Equal("Idle", L.Shooting.leftHandAnim!.GetCurrentState(0).Name);
    }

    [Fact]
    public void A_shot_at_empty_sky_flies_straight_at_speed_and_is_gone_after_three_seconds()
    {
        AimAt(L.Camera.Transform.Position + new Vector3(0f, 50f, 10f));
        Frames(1);
        var b = FireOne();
        Assert.False(b.isHitInteractable);
        var start = b.Transform.Position;
        var forward = b.Transform.Forward;
        Seconds(1f);
        var moved = b.Transform.Position - start;
        // After exactly one second the distance covered equals the speed, with 5% allowed either
        // way.
        Assert.InRange(moved.Length(), Templates.BulletSpeed * 0.95f, Templates.BulletSpeed * 1.05f);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), forward) > 0.999f);
        // Brackets the lifetime: 1 + 1.9 = 2.9 s after the shot the bullet still exists, and at
        // 3.1 s it is gone.
        Seconds(1.9f);
        Assert.False(b.IsDestroyed);
        Seconds(0.2f);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void An_aimed_shot_closes_a_fraction_of_the_distance_each_frame_and_hits_the_first_hittable_volume()
    {
        var box = L.Boxes[0];
        var aim = box.Transform.Position + new Vector3(0f, 0.5f, 0f);
        AimAt(aim);
        Frames(1);
        var b = FireOne();
        Assert.True(b.isHitInteractable);
        Assert.True(Vector3.Distance(b.hitPoint, aim) < 0.9f);
        float d0 = Vector3.Distance(b.Transform.Position, b.hitPoint);
        Frames(1);
        float d1 = Vector3.Distance(b.Transform.Position, b.hitPoint);
        // Each 1/60 s frame removes BulletSpeed / 60 of the distance that remains, not a fixed
        // length. At a speed of 30, for example, half the gap would be left after one frame and a
        // quarter after two.
        Assert.Equal(d0 * (1f - Templates.BulletSpeed / 60f), d1, 2);
        Assert.True(Host.RunUntil(() => b.IsDestroyed, 1f));
        Assert.True(box.isSecond);
        Assert.False(box.normal!.ActiveSelf);
        // The blue burst of a right-hand shot is left at the point of impact.
        Assert.Contains(EngineObject.FindAll<ParticleSystem>(), p => p.SceneObject.Name.StartsWith("Explosion Blue"));
    }

    [Fact]
    public void A_hittable_volume_crossing_the_path_is_hit_before_the_aimed_point()
    {
        var stickman = L.Stickmen[1];
        var aim = stickman.StickmanInteraction!.ShootArea!.Position;
        AimAt(aim);
        Frames(1);
        var b = FireOne();
        // A crate dropped between the muzzle and the stickman after aiming.
        var crate = L.Boxes[1];
        // Uses the same per-frame fraction to put the crate where the bullet arrives after its
        // first frame. The half unit taken off Y mirrors the half unit the previous test adds when
        // aiming at a box.
        crate.Transform.Position = Vector3.Lerp(b.Transform.Position, b.hitPoint, Templates.BulletSpeed / 60f) - new Vector3(0f, 0.5f, 0f);
        Assert.True(Host.RunUntil(() => b.IsDestroyed, 1f));
        Assert.True(crate.isSecond);
        Assert.False(stickman.StickmanInteraction.isSecond);
    }
}
