/*
 * Checks when tweens start, move, loop and finish, mostly in quarter-second frames so that the
 * expected values can be worked out by hand. Tests create a tween, advance it with Host.Step or
 * RunFrames, and compare the value with callback counts and flags. A new tween moves only on a
 * later step, while From writes its start value immediately. Time scale, delay, loop type and ease
 * each change how a frame's time becomes progress.
 */
using System.Numerics;
using Veyra.Tweening;

namespace Veyra.Tests.Tweening;

public class TweenTimingTests : EngineFixture
{
    /// <summary>
    /// A quarter is exact in binary, so four frames add up to exactly 1 s.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// Makes a fresh object at the given world position and returns its transform.
    /// </summary>
    private static Transform NewAt(Vector3 position)
    {
        var t = new SceneObject("t").Transform;
        t.Position = position;
        return t;
    }

    [Fact]
    public void Linear_move_reaches_the_end_once_and_reports_completion()
    {
        var t = NewAt(new Vector3(1, 0, 3));
        int completed = 0;
        var tween = t.TweenMoveY(5f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { Host.Step(Dt); seen.Add(t.Position.Y); }

        // Y climbs by 5 * 0.25 = 1.25 each frame and lands exactly on 5 in the fourth.
        Assert.Equal(new[] { 1.25f, 2.5f, 3.75f, 5f }, seen);
        Assert.Equal(new Vector3(1, 5, 3), t.Position);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        // Frames after the end must neither move the value on nor call OnComplete again.
        Host.RunFrames(4, Dt);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Endless_yoyo_goes_there_and_back_forever()
    {
        // The hover: height to height + 5 over 1.5 s, linear, back and forth without end.
        var t = NewAt(new Vector3(0, 2, 0));
        var tween = t.TweenMoveY(t.Position.Y + 5f, 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        var expected = new Dictionary<int, float>
        {
            [3] = 4.5f,   // 0.75 s: halfway up
            [6] = 7f,     // 1.5 s: top
            [9] = 4.5f,   // 2.25 s: halfway down
            [12] = 2f,    // 3 s: back at the start
            [15] = 4.5f,  // 3.75 s: up again
            [18] = 7f,
        };
        for (int frame = 1; frame <= 18; frame++)
        {
            Host.Step(Dt);
            if (expected.TryGetValue(frame, out var y)) Assert.Equal(y, t.Position.Y, 4);
        }
        // 60 s of 1.5 s cycles adds 40 loops to the 3 already done, so the check for at least 40
        // below leaves room for rounding.
        Host.RunFor(60f, Dt);
        Assert.True(tween.IsActive);
        Assert.InRange(t.Position.Y, 2f - 1e-3f, 7f + 1e-3f);
        Assert.True(tween.CompletedLoops >= 40);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    public void Counted_loops_end_on_the_right_value_with_one_step_callback_per_cycle(LoopType type, int loops, float final)
    {
        float x = 0f;
        int steps = 0, completed = 0;
        var samples = new List<float>();
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);

        // Four frames make one cycle; the two extra show that nothing more happens after the last
        // loop.
        for (int i = 0; i < loops * 4 + 2; i++) { Host.Step(Dt); samples.Add(x); }

        // A yoyo with an even count ends back at its start, 0; an odd count ends at 10, as restart
        // does.
        Assert.Equal(final, x);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completed);
        // Second cycle, a quarter in: restart climbs again from 0, yoyo comes down from 10.
        Assert.Equal(type == LoopType.Restart ? 2.5f : 7.5f, samples[4], 4);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_can_be_changed_per_world()
    {
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        float a = 0f, b = 0f;
        Tween.To(() => a, v => a = v, 1f, 1f);
        // The default ease is taken when a tween is created, so this change reaches b but not a.
        // At half time a is 1 - 0.5² = 0.75 and b is 0.5² = 0.25.
        Tween.DefaultEase = Ease.InQuad;
        Tween.To(() => b, v => b = v, 1f, 1f);
        Host.RunFrames(2, Dt);
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.25f, b, 4);
    }

    [Fact]
    public void From_jumps_to_the_start_value_at_once()
    {
        // End screen: scale 0 -> 1 and 1.25 -> 1 over 0.25 s.
        var text = NewAt(Vector3.Zero);
        var image = NewAt(Vector3.Zero);
        text.TweenScale(1f, 0.25f).From(Vector3.Zero);
        // From comes last in the chain, and no frame runs before the checks below, so it must
        // write the start value itself.
        image.TweenScale(1f, 0.25f).SetEase(Ease.Linear).From(new Vector3(1.25f));

        Assert.Equal(Vector3.Zero, text.LocalScale);
        Assert.Equal(new Vector3(1.25f), image.LocalScale);

        Host.Step(0.125f);
        Assert.Equal(0.75f, text.LocalScale.X, 4); // out-quad at half time
        // Halfway from 1.25 to 1 is 1.125, as the ease is linear.
        Assert.Equal(1.125f, image.LocalScale.Y, 4);
        Host.Step(0.125f);
        Assert.Equal(Vector3.One, text.LocalScale);
        Assert.Equal(Vector3.One, image.LocalScale);
    }

    [Fact]
    public void From_without_a_value_plays_backwards_to_the_current_value()
    {
        float fill = 0.2f;
        // From without a value swaps the ends: fill jumps to 1 and runs back to 0.2, which also
        // becomes EndValue.
        var tween = Tween.To(() => fill, v => fill = v, 1f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(1f, fill);
        Host.RunFrames(2, Dt);
        // Half of the way from 1 to 0.2 is 1 - 0.8 * 0.5 = 0.6.
        Assert.Equal(0.6f, fill, 4);
        Host.RunFrames(2, Dt);
        Assert.Equal(0.2f, fill);
        Assert.Equal(0.2f, tween.EndValue);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_begins_after_its_delay()
    {
        float x = 0f;
        int updates = 0;
        Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnUpdate(() => updates++);
        Host.Step(Dt);
        // OnUpdate stays silent during the delay; one frame uses up only 0.25 s of its 0.5 s.
        Assert.Equal(0, updates);
        x = 6f; // moved by someone else during the delay
        Host.Step(Dt); // the delay is over: begins from 6
        Assert.Equal(1, updates);
        // The second frame uses up the delay exactly and leaves no time for progress, so the first
        // update writes the start value, 6.
        Assert.Equal(6f, x);
        Host.RunFrames(2, Dt);
        // Half a second later x is 6 + (10 - 6) * 0.5 = 8. A start read at creation, 0, would have
        // given 5.
        Assert.Equal(8f, x, 4);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);

        Time.TimeScale = 0.5f;
        // Two frames are 0.5 s of real time but only 0.25 s at half time scale.
        Host.RunFrames(2, Dt);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.5f, unscaled, 4);

        Time.TimeScale = 0f;
        // With the time scale at 0 the scaled tween stands still, while the unscaled one runs on
        // to its end.
        Host.RunFrames(2, Dt);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(1f, unscaled, 4);
    }

    [Fact]
    public void Tween_made_during_a_frame_starts_moving_on_the_next_frame()
    {
        var maker = new SceneObject("maker").AddComponent<TweenOnUpdate>();
        Host.Step(Dt);
        Assert.NotNull(maker.Made);
        Assert.Equal(0f, maker.Value);
        Host.Step(Dt);
        Assert.Equal(0.25f, maker.Value, 4);
    }

    /// <summary>
    /// Makes its tween from within Update, so that the tween is born in the middle of a frame.
    /// </summary>
    private sealed class TweenOnUpdate : Behaviour
    {
        public float Value;
        public Tweener? Made;

        protected override void Update()
        {
            // The null check keeps this to a single tween; without it, each frame would add
            // another.
            Made ??= Tween.To(() => Value, v => Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var host = new SceneObject("waiter").AddComponent<Recorder>();
        float x = 0f;
        var tween = Tween.To(() => x, v => x = v, 1f, 0.5f);
        bool resumed = false;
        host.StartRoutine(WaitFor(tween, () => resumed = true));
        Host.Step(Dt);
        Assert.False(resumed);
        // The first of these two frames reaches the 0.5 s duration; the second leaves the routine
        // a frame in which to resume.
        Host.RunFrames(2, Dt);
        Assert.True(resumed);
        Assert.Equal(1f, x);
    }

    /// <summary>
    /// Runs the given action only after the tween's wait object lets the routine go on.
    /// </summary>
    private static System.Collections.IEnumerator WaitFor(Tweener tween, Action then)
    {
        yield return tween.WaitForCompletion();
        then();
    }

    [Fact]
    public void Zero_duration_tween_completes_on_its_first_step()
    {
        float x = 3f;
        int completed = 0;
        // A cycle of no length could repeat forever within one step, so even with endless loops
        // the tween must finish once at its end value.
        Tween.To(() => x, v => x = v, 9f, 0f).SetLoops(-1).OnComplete(() => completed++);
        Host.Step(Dt);
        Assert.Equal(9f, x);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Negative_duration_is_refused()
    {
        float x = 0f;
        // The refusal comes from Tween.To itself, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.To(() => x, v => x = v, 1f, -1f));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_without_stopping_the_tween()
    {
        using var log = EngineLog.Capture();
        float x = 0f;
        int completed = 0;
        // OnUpdate throws each time it is called, yet the value must still reach 1 and OnComplete
        // must still run once.
        Tween.To(() => x, v => x = v, 1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed++);
        Host.RunFrames(3, Dt);
        Assert.Equal(1f, x);
        Assert.Equal(1, completed);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }
}
