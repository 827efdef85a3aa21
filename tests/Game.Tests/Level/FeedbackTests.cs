/*
 * Checks the visible side of a level: the hit flash, fading debris, the beam bar and the muzzle
 * flash. The tests act on the level the fixture supplies, trigger one event and then follow
 * materials, rotations or fill amounts frame by frame. Most limits come from the constants of the
 * game classes, so changing a duration there moves the checks along with it. Loops that wait for a
 * state also check what must hold on each frame until then.
 */
using System.Numerics;
using Veyra;

namespace Game.Tests.Level;

/// <summary>What the player sees of a hit, a shot, a beam's readiness and falling debris.</summary>
public sealed class FeedbackTests : LevelFixture
{
    /// <summary>
    /// Inactive children are included, so pieces that are switched off are still among the cubes a
    /// test follows.
    /// </summary>
    private static List<MeshRenderer> Cubes(IEnumerable<SceneObject> roots) =>
        roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();

    [Fact]
    public void A_first_hit_flashes_the_stickman_and_staggers_it_then_it_looks_and_stands_as_before()
    {
        var stickman = L.Stickmen[0];
        var cubes = Cubes(stickman.voxelBodies);
        // Keeps the material references themselves, because the end of the test needs to see the
        // same objects back and not just equal colours.
        var shared = cubes.Select(c => c.SharedMaterial).ToList();
        var root = stickman.voxelBodies[0].Transform;
        var rest = root.LocalRotation;

        stickman.StickmanInteraction!.Interact();
        var look = stickman.GetComponent<VoxelLook>()!;
        Assert.True(look.FlashAmount > 0.9f, $"flash {look.FlashAmount} on the hit's frame");
        // Each cube draws a brighter copy of its colour.
        for (int i = 0; i < cubes.Count; i++)
        {
            Assert.NotSame(shared[i], cubes[i].SharedMaterial);
            Assert.True(cubes[i].SharedMaterial!.Color.G > shared[i]!.Color.G + 0.3f);
        }
        Frames(3);
        Assert.InRange(look.FlashAmount, 0.01f, 0.9f);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // below 0.9999 means a tilt of more than about 1.6 degrees. The absolute value is needed
        // because q and -q are the same rotation.
        float lean = Quaternion.Dot(rest, root.LocalRotation);
        Assert.True(MathF.Abs(lean) < 0.9999f, "the body tips back");

        Seconds(VoxelLook.StaggerSeconds + 0.05f);
        Assert.Equal(0f, look.FlashAmount);
        // Compared exactly, so a stagger that ended a little off and added up over many hits would
        // fail.
        Assert.Equal(rest, root.LocalRotation);
        // Back on the shared materials: the stickman draws in the level's batches again.
        for (int i = 0; i < cubes.Count; i++) Assert.Same(shared[i], cubes[i].SharedMaterial);
    }

    [Theory]
    [InlineData("stickman")]
    [InlineData("box")]
    public void Debris_fades_out_over_the_last_moments_before_it_is_removed(string kind)
    {
        Behaviour owner;
        SceneObject[] roots;
        float removeAfter, fade;
        // Both kinds are reduced to the same four values, so the rest of the test is one timeline
        // for either.
        if (kind == "stickman")
        {
            var s = L.Stickmen[0];
            s.Expolode();
            (owner, roots, removeAfter, fade) = (s, s.voxelBodies.ToArray(), Stickman.RemoveDelay, Stickman.DebrisFadeSeconds);
        }
        else
        {
            var b = L.Boxes[0];
            b.Explode();
            (owner, roots, removeAfter, fade) = (b, [b.voxel!], VoxelTarget.RemoveDelay, VoxelTarget.DebrisFadeSeconds);
        }
        var look = owner.GetComponent<VoxelLook>()!;
        var cubes = Cubes(roots);

        // Stops 0.05 s, or three frames, before the fade is due, when the debris must still be
        // fully opaque.
        Seconds(removeAfter - fade - 0.05f);
        Assert.Equal(1f, look.Alpha);
        var alphas = new List<float>();
        while (owner.SceneObject.ActiveSelf)
        {
            Frames(1);
            alphas.Add(look.Alpha);
            Assert.All(cubes, c => Assert.Equal(look.Alpha, c.SharedMaterial!.Color.A, 4));
            // Bounds the wait to about two seconds of frames, so debris that is never removed
            // fails the test and does not hang it.
            Assert.True(alphas.Count < 120, "removed on time");
        }
        // Falling steadily from opaque to all but gone by the frame of the removal, never back up.
        Assert.InRange(alphas.Count, (int)(fade * 60f) - 3, (int)(fade * 60f) + 6);
        Assert.All(alphas.Zip(alphas.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.InRange(alphas[alphas.Count / 2], 0.3f, 0.8f);
        // The last entry is taken on the frame of the removal itself, so the one before it is the
        // last that was seen.
        Assert.True(alphas[^2] < 0.05f, $"alpha {alphas[^2]} just before removal");
        Assert.False(owner.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_beam_bar_is_full_exactly_when_a_beam_can_start()
    {
        var bar = L.UI.processBar!;
        var launcher = L.Beam;
        Assert.True(launcher.IsReady);
        Assert.Equal(1f, bar.FillAmount);

        var first = launcher.Launch()!;
        Assert.NotNull(first);
        float charged = 0f;
        // The first beam is still charging until it moves. During that time readiness stays at
        // zero and each further launch is refused with null.
        while (!first.isMoving)
        {
            Frames(1);
            charged += 1f / 60f;
            Assert.Equal(0f, launcher.Readiness);
            Assert.True(bar.FillAmount < 1f, "the bar is not full while a beam charges");
            Assert.Null(launcher.Launch());
            Assert.True(charged < 2f);
        }
        // The refill: never full before the launcher takes a new beam, and full once it does.
        while (!launcher.IsReady)
        {
            Assert.True(bar.FillAmount < 1f);
            // A real attempt on each frame: if a launch succeeded before IsReady turned true, the
            // bar and the launcher would disagree.
            Assert.Null(launcher.Launch());
            Frames(1);
        }
        // Checked with no extra frame, so the bar must fill on the same frame in which the
        // launcher becomes ready.
        Assert.Equal(1f, bar.FillAmount);
        Assert.True(first.SceneObject.ActiveSelf && first.isMoving, "the first beam is still in flight");
        var second = launcher.Launch();
        Assert.NotNull(second);
        Frames(1);
        Assert.True(first.SceneObject.ActiveSelf, "a beam in flight keeps flying when the next one starts");
    }

    [Fact]
    public void A_shot_shows_a_short_muzzle_flash_and_no_projectile_in_front_of_the_eye()
    {
        AimAt(L.Stickmen[0].StickmanInteraction!.ShootArea!.Position);
        // Lets a frame pass with the new aim before the shot is fired.
        Frames(1);
        L.Shooting.Shoot();
        var bullet = EngineObject.FindAll<Bullet>().Single();
        var muzzle = L.Shooting.rightHandShootingPoint!;
        // Read before a frame has run, while the bullet is still too close to the camera to be
        // drawn.
        Assert.False(bullet.IsDrawn);
        // Looked for among the children of the shooting point, so the flash must be attached to
        // the hand and not left loose in the scene.
        var flash = Assert.Single(muzzle.Children, c => c.SceneObject.Name.StartsWith("Muzzle Flash Blue", StringComparison.Ordinal));
        // It glows on the shot's own frame.
        Assert.Equal(7, flash.SceneObject.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount));
        Frames(1);
        // The bullet must have travelled at least the hiding distance before it may be drawn;
        // checking both ties its visibility to that limit.
        Assert.True(Vector3.Distance(bullet.Transform.Position, L.Camera.Transform.Position) >= Bullet.HiddenWithin);
        Assert.True(bullet.IsDrawn);
        Seconds(PlayerShooting.MuzzleFlashLifetime + 0.05f);
        Assert.False(EngineObject.IsAlive(flash));
    }
}
