/*
 * Pins down how a curve turns its keys into values: interpolation between keys, tangents, key
 * order, and wrapping or clamping outside the key range. Each test builds its own curve and
 * compares evaluated points with values worked out by hand.
 */
using Veyra.Animation;

namespace Veyra.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(1f, 2f)]
    [InlineData(5f, 2f)]
    public void Linear_curve_and_clamped_ends(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 2f).Evaluate(t), 5);

    [Fact]
    public void Ease_in_out_is_symmetric_and_flat_at_the_ends()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(1f - c.Evaluate(0.2f), c.Evaluate(0.8f), 5);
        // The exact value is 0.00725, under the bound of 0.01; a straight line would give 0.05.
        Assert.True(c.Evaluate(0.05f) < 0.05f * 0.2f);
        Assert.Equal(0.104f, c.Evaluate(0.2f), 4); // 3t^2 - 2t^3
    }

    [Fact]
    public void Shake_envelope_through_several_keys_passes_through_each_key()
    {
        var c = new AnimationCurve();
        c.AddKey(0f, 0f);
        c.AddKey(1f, 0f);
        c.AddKey(0.2f, 1f); // inserted between, in time order
        Assert.Equal(new[] { 0f, 0.2f, 1f }, c.Keys.Select(k => k.Time));
        Assert.Equal(1f, c.Evaluate(0.2f));
        Assert.Equal(0f, c.Evaluate(1f));
        // Halfway between the last two keys; the wide range only asks for a value clearly between
        // theirs.
        Assert.InRange(c.Evaluate(0.6f), 0.1f, 0.9f);
        // Smoothed middle key is a peak: flat tangent, values just around it are lower.
        Assert.True(c.Evaluate(0.19f) < 1f && c.Evaluate(0.21f) < 1f);
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Slope 1 on both sides of a 0..1 rise is a straight line; infinite slope is a step.
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(0.3f, straight.Evaluate(0.3f), 5);
        // The infinite outgoing tangent holds the first key's value 2 until the next key's time is
        // reached.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Loop_and_ping_pong_wrap_outside_the_keys()
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        c.PostWrap = CurveWrap.Loop;
        c.PreWrap = CurveWrap.PingPong;
        // Loop restarts, so 2.5 reads as 0.5. Ping-pong mirrors: -0.5 reads as 0.5, and -2.5 runs
        // 0.5 back from the far end to 1.5, giving 0.75.
        Assert.Equal(0.25f, c.Evaluate(2.5f), 5);
        Assert.Equal(0.25f, c.Evaluate(-0.5f), 5);
        Assert.Equal(0.75f, c.Evaluate(-2.5f), 5);
    }

    [Fact]
    public void Degenerate_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-10f));
        // A second key at the same time takes the place of the first, so one key with value 3
        // remains.
        var replaced = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0f, 3f));
        Assert.Equal(1, replaced.Length);
        Assert.Equal(3f, replaced.Evaluate(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => replaced.AddKey(new Keyframe(float.NaN, 0f)));
    }
}
