/*
 * Checks position shakes frame by frame: how far they may stray, how they fade, how they snap, and
 * that they end exactly where they began. Tests that measure the swings seed the tween random
 * source first, then start a shake and sample the transform after each Host.Step. The sampling
 * loops stop before the shake's end, and a few further frames then carry it over the end to check
 * the restored position.
 */
using System.Numerics;
using Veyra.Tweening;

namespace Veyra.Tests.Tweening;

public class ShakeTests : EngineFixture
{
    private const float Dt = 1f / 60f;

    public static TheoryData<ShakeRandomness, int> Modes => new()
    {
        { ShakeRandomness.Full, 1 },
        { ShakeRandomness.Full, 2 },
        { ShakeRandomness.Full, 3 },
        { ShakeRandomness.Harmonic, 4 },
        { ShakeRandomness.Harmonic, 5 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Shake_stays_within_its_strength_fades_out_and_returns_to_the_start(ShakeRandomness mode, int seed)
    {
        // The seed must be set before the shake is made, so that a run repeats the same offsets.
        Tween.SetRandomSeed(seed);
        var start = new Vector3(3, 4, -2);
        var t = new SceneObject("cam").Transform;
        t.Position = start;
        const float duration = 0.5f, strength = 0.3f;
        int completed = 0;
        var shake = t.ShakePosition(duration, strength, vibrato: 20, randomness: 90f, snapping: false, fadeOut: true, mode).OnComplete(() => completed++);

        float maxEarly = 0f, maxLate = 0f, elapsed = 0f;
        int frames = (int)MathF.Ceiling(duration / Dt);
        // 0.5 s at 60 frames per second is 30 frames; stopping after 29 keeps the samples inside
        // the running shake.
        for (int i = 0; i < frames - 1; i++)
        {
            Host.Step(Dt);
            elapsed += Dt;
            float off = Vector3.Distance(t.Position, start);
            Assert.True(off <= strength + 1e-4f, $"offset {off} beyond strength at {elapsed}s");
            // Fading: the offset never exceeds what is left of the strength.
            float envelope = strength * (1f - elapsed / duration);
            // The limit shrinks linearly: at 0.25 s, half the duration, the offset may be at most
            // 0.15 of the 0.3 strength.
            Assert.True(off <= envelope + 1e-4f, $"offset {off} above the fade envelope {envelope} at {elapsed}s");
            // Early means the first quarter, before 0.125 s, and late means the last, after 0.375
            // s. Comparing their peaks shows the fade without relying on any single random swing.
            if (elapsed < duration * 0.25f) maxEarly = MathF.Max(maxEarly, off);
            if (elapsed > duration * 0.75f) maxLate = MathF.Max(maxLate, off);
        }
        Assert.True(maxEarly > strength * 0.4f, "the shake hardly moved");
        Assert.True(maxLate < maxEarly * 0.5f, "the shake did not fade");

        // Two frames pass the end even if the summed float steps fall slightly short of 0.5 s.
        Host.RunFrames(2, Dt);
        // The comparison is exact: the shake must put the start value back, not merely come close
        // to it.
        Assert.Equal(start, t.Position);
        Assert.Equal(1, completed);
        Assert.False(shake.IsActive);
    }

    [Fact]
    public void Vector_strength_bounds_each_axis_and_no_fade_keeps_full_swings()
    {
        Tween.SetRandomSeed(7);
        var t = new SceneObject("s").Transform;
        // A zero strength on Y must leave that axis at exactly 0, while X and Z each keep to their
        // own limit.
        var strength = new Vector3(1f, 0f, 0.1f);
        t.ShakePosition(1f, strength, vibrato: 10, randomness: 90f, snapping: false, fadeOut: false);
        float maxX = 0f, lateMaxX = 0f;
        // 59 frames stay just short of the 1 s duration, so the last samples still belong to the
        // shake.
        for (int i = 0; i < 59; i++)
        {
            Host.Step(Dt);
            var p = t.Position;
            Assert.InRange(MathF.Abs(p.X), 0f, strength.X + 1e-4f);
            Assert.Equal(0f, p.Y);
            Assert.InRange(MathF.Abs(p.Z), 0f, strength.Z + 1e-4f);
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
            // Only the last 18 frames count here, where a fading shake would have little strength
            // left.
            if (i > 40) lateMaxX = MathF.Max(lateMaxX, MathF.Abs(p.X));
        }
        Assert.True(lateMaxX > 0.1f, "without fade-out the late swings should stay large");
        Host.RunFrames(2, Dt);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void Snapping_keeps_positions_on_whole_units()
    {
        Tween.SetRandomSeed(3);
        var t = new SceneObject("s").Transform;
        // The start lies off the whole-unit grid on purpose: samples must be whole during the
        // shake, yet the end must restore 0.4 unrounded.
        t.Position = new Vector3(0.4f, 0, 0);
        t.ShakePosition(0.5f, 3f, snapping: true);
        // 20 frames cover about 0.33 s of the 0.5 s shake, so snapping is checked only while it
        // runs.
        for (int i = 0; i < 20; i++)
        {
            Host.Step(Dt);
            var p = t.Position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.Equal(MathF.Round(p.Z), p.Z);
        }
        Host.RunFor(0.5f, Dt);
        Assert.Equal(new Vector3(0.4f, 0, 0), t.Position);
    }

    [Fact]
    public void Local_shake_moves_the_local_position_under_a_moving_parent()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 1, 0);
        child.ShakeLocalPosition(0.5f, 0.2f);
        Host.Step(0.1f);
        // Moving the parent halfway shows that the shake works on the local position: the child
        // ends at its local start, and its world position follows the parent to (10, 1, 0).
        parent.Position = new Vector3(10, 0, 0);
        Host.RunFor(0.5f, 0.1f);
        Assert.Equal(new Vector3(0, 1, 0), child.LocalPosition);
        Assert.Equal(new Vector3(10, 1, 0), child.Position);
    }
}
