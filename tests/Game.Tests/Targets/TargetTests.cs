/*
 * Covers how boxes, barrels and the helicopter react to being hit. Most tests call Interact
 * directly, which stands for a bullet's impact without any flight time; one fires a real shot at
 * the hovering helicopter. Two things are checked after a hit: what changes at once, such as the
 * disabled volume and the released cubes, and what follows on a timer, such as removal or the
 * success screen. Timers are bracketed by one check just before the moment and one just after.
 * Barrels and the helicopter fill their cube lists in a delayed set-up, so a test either waits for
 * it or hits during it on purpose.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;
using Veyra.Tweening;

namespace Game.Tests.Targets;

public sealed class TargetTests : LevelFixture
{
    [Fact]
    public void A_box_hit_once_stands_in_kinematic_cubes_and_the_second_hit_drops_them_and_removes_it()
    {
        var box = L.Boxes[0];
        Assert.NotEmpty(box.voxelRigidbodies);
        Assert.False(box.voxel!.ActiveSelf);
        box.Interact();
        Assert.True(box.voxel.ActiveSelf);
        Assert.False(box.normal!.ActiveSelf);
        // A local function, so each call measures the cubes afresh. The average keeps a single
        // cube that lands on top of others from deciding the result.
        float MeanHeight() => box.voxelRigidbodies.Average(b => b.Transform.Position.Y);
        var cube = box.voxelRigidbodies[0].Transform;
        var rest = cube.Position;
        float restHeight = MeanHeight();
        Seconds(1f);
        // Exact equality is intended: kinematic bodies ignore gravity, so the cubes may not drift
        // at all during the second.
        Assert.Equal(rest, cube.Position);
        Assert.All(box.voxelRigidbodies, b => Assert.True(b.IsKinematic));

        box.Interact();
        // The volume goes off in the same call as the break, so falling debris cannot be hit
        // again.
        Assert.False(box.GetComponent<BoxVolume>()!.Enabled);
        Assert.All(box.voxelRigidbodies, b => Assert.False(b.IsKinematic));
        // Removal has to fall between 1.4 s and 1.55 s after the second hit, which leaves the
        // cubes time to drop visibly first.
        Seconds(1.4f);
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.True(MeanHeight() < restHeight - 0.1f, $"collapsed from {restHeight} to {MeanHeight()}");
        Seconds(0.15f);
        Assert.False(box.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_barrel_shows_its_voxel_model_for_its_0_2_second_set_up_and_keeps_it_when_hit_during_it(bool hitEarly)
    {
        var barrel = L.Barrels[0];
        Assert.True(barrel.voxel!.ActiveSelf);
        Assert.Empty(barrel.voxelRigidbodies);
        // Hit before the set-up has run, while the cube list is still empty. The set-up must then
        // fill the list but leave the voxel model showing, where it would otherwise hide it.
        if (hitEarly) barrel.Interact();
        Seconds(0.2f);
        Assert.NotEmpty(barrel.voxelRigidbodies);
        Assert.Equal(hitEarly, barrel.voxel.ActiveSelf);
    }

    [Fact]
    public void A_barrel_needs_two_hits_and_its_break_blows_up_its_stickmen_and_boxes_in_the_same_frame()
    {
        // Goes past the 0.2 s set-up, so that the cube list is filled and the normal model is
        // showing.
        Seconds(0.25f);
        var barrel = L.Barrels[0];
        Assert.False(barrel.voxel!.ActiveSelf);
        Assert.NotEmpty(barrel.voxelRigidbodies);
        // The listed stickmen in every state: idle, running, already hit once.
        barrel._stickmans[0].StickmanInteraction!.Interact();
        barrel._stickmans[1].StickmanMovement!.StartMovement();

        barrel.Interact();
        // The first hit must not spread: the volumes stay enabled, even that of the stickman
        // already hit once.
        Assert.All(barrel._stickmans, s => Assert.True(s.StickmanInteraction!.GetComponent<BoxVolume>()!.Enabled));
        // No frame is stepped between this hit and the checks below, so the whole chain has to run
        // inside this one call.
        barrel.Interact();
        Assert.False(barrel.GetComponent<BoxVolume>()!.Enabled);
        foreach (var s in barrel._stickmans)
        {
            Assert.False(s.StickmanInteraction!.GetComponent<BoxVolume>()!.Enabled);
            Assert.True(s.voxelBodies[0].ActiveSelf);
            Assert.False(s.StickmanMovement!.isMoving);
            Assert.All(s.voxelRigidbodies, b => Assert.False(b!.IsKinematic));
        }
        foreach (var b in barrel.Boxes)
        {
            Assert.False(b.GetComponent<BoxVolume>()!.Enabled);
            Assert.True(b.voxel!.ActiveSelf);
        }

        // The barrel and its boxes are gone by 1.55 s, while the stickmen stay longer and are gone
        // by 3.05 s. Their removal therefore cannot share the barrel's delay.
        Seconds(1.55f);
        Assert.False(barrel.SceneObject.ActiveSelf);
        Assert.All(barrel.Boxes, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(barrel._stickmans, s => Assert.True(s.SceneObject.ActiveSelf));
        Seconds(1.5f);
        Assert.All(barrel._stickmans, s => Assert.False(s.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_helicopter_sets_up_after_two_seconds_and_hovers_five_units_up_and_back()
    {
        var heli = L.Helicopter;
        Assert.Empty(heli.voxelRigidbodies);
        float y0 = heli.Transform.Position.Y;
        // Brackets the two-second set-up: nothing has moved at 1.9 s, and the cube bodies exist at
        // 2.05 s.
        Seconds(1.9f);
        Assert.Equal(y0, heli.Transform.Position.Y);
        Seconds(0.15f);
        Assert.Equal(heli.Voxels.Count, heli.voxelRigidbodies.Count);
        // The parent of the voxel model must not be counted as one of its cubes.
        Assert.DoesNotContain(heli.voxelBodies[0].Transform, heli.Voxels);
        Assert.All(heli.voxelRigidbodies, b => Assert.True(b.IsKinematic));
        Assert.False(heli.voxelBodies[0].ActiveSelf);
        float top = float.MinValue, bottom = float.MaxValue;
        // Ninety frames are 1.5 s at 60 frames a second. The first window has to contain the top
        // of the rise and the second the return to the starting height.
        for (int i = 0; i < 90; i++) { Frames(1); top = Math.Max(top, heli.Transform.Position.Y); }
        for (int i = 0; i < 90; i++) { Frames(1); bottom = Math.Min(bottom, heli.Transform.Position.Y); }
        Assert.InRange(top, y0 + 4.8f, y0 + 5.01f);
        Assert.InRange(bottom, y0 - 0.01f, y0 + 0.2f);
    }

    [Fact]
    public void Shooting_the_helicopter_throws_its_riders_and_wins_three_seconds_later()
    {
        var heli = L.Helicopter;
        // Waits beyond the two-second set-up, so the hover tween is running and the hit has
        // something to stop.
        Seconds(2.5f);
        Assert.True(Tween.IsTweening(heli.Transform));
        AimAt(heli.Transform.Position);
        Frames(1);
        L.Shooting.Shoot();
        var shot = EngineObject.FindAll<Bullet>().Single();
        // Taken before the bullet flies, so a failure message shows where the shot was aimed and
        // whether it found a target.
        var info = $"aimed {shot.hitPoint} ({shot.isHitInteractable}) at {heli.Transform.Position}";
        // The volume being switched off marks the moment of the hit; the checks below run in that
        // frame.
        Assert.True(Host.RunUntil(() => !heli.GetComponent<BoxVolume>()!.Enabled, 1f), info);
        Assert.False(Tween.IsTweening(heli.Transform));
        Assert.False(heli.normalBodies[0].ActiveSelf);
        Assert.True(heli.voxelBodies[0].ActiveSelf);
        Assert.All(heli.voxelRigidbodies, b => Assert.False(b.IsKinematic));
        Assert.All(heli.StickmanFalls, r => Assert.False(r._rigidbody!.IsKinematic));
        Assert.True(Tween.IsTweening(CamShaker.Instance!.Transform));
        var stoppedAt = heli.Transform.Position;

        Seconds(0.3f);
        foreach (var rider in heli.StickmanFalls)
        {
            var v = rider._rigidbody!.Velocity;
            Assert.True(v.Z > 1f, $"thrown forward: {v} kin {rider._rigidbody.IsKinematic} pos {rider.Transform.Position}");
            // Riders fly outwards, away from X = 0: one at X = -1 must have a negative X velocity.
            Assert.Equal(MathF.Sign(rider.Transform.Position.X), MathF.Sign(v.X));
        }
        Assert.False(L.UI.successUI!.ActiveSelf);
        // 0.3 + 2.6 = 2.9 s after the hit the screen is still hidden; 0.15 s later, at 3.05 s, it
        // has to be up.
        Seconds(2.6f);
        Assert.False(L.UI.successUI.ActiveSelf);
        Seconds(0.15f);
        Assert.True(L.UI.successUI.ActiveSelf);
        Assert.True(heli.confettis!.ActiveSelf);
        // Only the cubes and riders fall. The helicopter's own object stays active where it
        // stopped.
        Assert.Equal(stoppedAt, heli.Transform.Position);
        Assert.True(heli.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Riders_reaching_the_water_splash()
    {
        Seconds(2.1f);
        L.Helicopter.Interact();
        Assert.True(Host.RunUntil(() => EngineObject.FindAll<ParticleSystem>().Any(p => p.SceneObject.Name.StartsWith("Splash")), 4f));
    }

    [Fact]
    public void A_flying_helicopter_never_hovers_and_stops_where_it_is_shot()
    {
        var heli = L.Helicopter;
        heli.IsMoving = true;
        heli.speed = 6f;
        var z0 = heli.Transform.Position.Z;
        Seconds(2.5f);
        // Flight is towards negative Z, so the start minus the current position is positive: 6 ×
        // 2.5 = 15 units. The tolerance of 0.3 equals three frames of travel.
        Assert.InRange(z0 - heli.Transform.Position.Z, 6f * 2.5f - 0.3f, 6f * 2.5f + 0.3f);
        // The set-up time has passed by now, so this shows that a moving helicopter skips the
        // hover altogether.
        Assert.False(Tween.IsTweening(heli.Transform));
        heli.Interact();
        Assert.False(heli.IsMoving);
        var at = heli.Transform.Position;
        Frames(10);
        Assert.Equal(at, heli.Transform.Position);
    }

    [Fact]
    public void A_helicopter_hit_during_its_set_up_shows_its_wreck_falling_and_never_hovers()
    {
        var heli = L.Helicopter;
        // No time has passed, so the cube list is still empty. The set-up that runs later has to
        // create the bodies already released and leave the wreck visible.
        heli.Interact();
        Assert.True(heli.voxelBodies[0].ActiveSelf);
        Seconds(2.1f);
        Assert.False(Tween.IsTweening(heli.Transform));
        Assert.True(heli.voxelBodies[0].ActiveSelf);
        Assert.NotEmpty(heli.voxelRigidbodies);
        Assert.All(heli.voxelRigidbodies, b => Assert.False(b.IsKinematic));
        // Now 3.1 s after the hit: the delay before success counts from the hit, not from the end
        // of the set-up.
        Seconds(1f);
        Assert.True(L.UI.successUI!.ActiveSelf);
    }
}
