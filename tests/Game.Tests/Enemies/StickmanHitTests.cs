/*
 * Plays shots and stage entry against stickmen in the built level. The first hit stops a runner
 * and swaps its normal body for voxels that stay kinematic; the second releases the cubes,
 * disables the hit volume and starts the wait for removal. The other tests cover a hit on a
 * stickman that has not started running, and the order of the manager's list.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;
using Veyra.Animation;

namespace Game.Tests.Enemies;

public sealed class StickmanHitTests : LevelFixture
{
    private Vector3 Chest(Stickman s) => s.StickmanInteraction!.ShootArea!.Position;

    [Fact]
    public void Two_shots_stun_then_break_a_running_stickman_which_is_removed_three_seconds_later()
    {
        var stickman = L.Stickmen[1];
        Assert.True(stickman.StickmanMovement!.isMoving);
        Assert.NotEmpty(stickman.voxelRigidbodies);
        Assert.All(stickman.voxelRigidbodies, b => Assert.NotNull(b));
        Assert.False(stickman.voxelBodies[0].ActiveSelf);

        AimAt(Chest(stickman));
        Frames(1);
        Tap();
        // The flag turning true marks that the first bullet has landed, so the checks below do not
        // depend on its flight time.
        Assert.True(Host.RunUntil(() => stickman.StickmanInteraction!.isSecond, 1f));
        var stoppedAt = stickman.Transform.Position;
        Assert.False(stickman.StickmanMovement.isMoving);
        Assert.False(stickman.normalBodies[0].ActiveSelf);
        Assert.True(stickman.voxelBodies[0].ActiveSelf);
        var body = stickman.GetComponentInChildren<Animator>()!;
        // The body slides back over time: right after the hit it is not there yet, and 0.25 s
        // later it has arrived.
        Assert.NotEqual(Stickman.HitBodyOffset, body.Transform.LocalPosition);
        Seconds(0.25f);
        Assert.Equal(new Vector3(0f, 0f, -0.8f), body.Transform.LocalPosition);
        Assert.Equal(stoppedAt, stickman.Transform.Position);
        Assert.All(stickman.voxelRigidbodies, b => Assert.True(b!.IsKinematic));

        // The aim is moved back by the same 0.8 the body slid along its local z.
        ShootAt(Chest(stickman) - 0.8f * stickman.Transform.Forward, settle: 0f);
        Assert.True(Host.RunUntil(() => !stickman.StickmanInteraction!.GetComponent<BoxVolume>()!.Enabled, 1f));
        Assert.All(stickman.voxelRigidbodies, b => Assert.False(b!.IsKinematic));
        var cube = stickman.voxelRigidbodies[0]!.Transform;
        var cubeY = cube.Position.Y;
        Seconds(0.5f);
        Assert.True(cube.Position.Y < cubeY - 0.05f, "cubes fall once released");

        // Further shots pass through: the aiming ray no longer stops at it.
        AimAt(Chest(stickman));
        Frames(1);
        // The touch is held rather than tapped, so the bullet can be inspected before the finger
        // lifts.
        Keys.BeginTouch(new Vector2(640f, 360f));
        Frames(1);
        var bullet = EngineObject.FindAll<Bullet>().Single();
        // Passes if the ray met nothing that can be hit, or something more than 1.5 units from
        // this chest.
        Assert.True(!bullet.isHitInteractable || Vector3.Distance(bullet.hitPoint, Chest(stickman)) > 1.5f, $"aimed at {bullet.hitPoint}");
        Keys.EndTouch();
        Frames(1);
        Seconds(0.4f);
        Assert.True(stickman.SceneObject.ActiveSelf);

        // Waits 1.9 s. With the 0.5 s, the 0.4 s and the few single frames since the second hit,
        // that is a little under 3 s, and the next 0.3 s passes it.
        Seconds(3f - 0.5f - 0.45f - 0.15f);
        Assert.True(stickman.SceneObject.ActiveSelf);
        Seconds(0.3f);
        Assert.False(stickman.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_on_an_idle_stickman_skips_running_and_entering_the_stage_again_runs_it_in_voxels()
    {
        var idle = L.Stickmen.First(s => !s.StickmanMovement!.isMoving);
        idle.StickmanInteraction!.Interact();
        Assert.False(idle.StickmanMovement!.isMoving);
        Assert.True(idle.voxelBodies[0].ActiveSelf);
        var stage = idle.GetComponentInParent<Stage>()!;
        // Entering the stage starts the run but must not bring the normal body back.
        stage.OnComeToStage();
        Assert.True(idle.StickmanMovement.isMoving);
        Assert.True(idle.voxelBodies[0].ActiveSelf);
    }

    [Fact]
    public void The_stickman_list_is_sorted_nearest_first()
    {
        var list = TempoparyStickmanManager.Instance!.Stickmans;
        Assert.Equal(L.Stickmen.Count, list.Count);
        var origin = L.Player.Transform.Position;
        // Compares neighbours only, which is enough for a sorted list; the small margin lets equal
        // distances pass despite rounding.
        for (int i = 1; i < list.Count; i++)
            Assert.True(Vector3.Distance(list[i - 1].Transform.Position, origin) <= Vector3.Distance(list[i].Transform.Position, origin) + 1e-4f);
    }
}
