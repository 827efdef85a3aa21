/*
 * Checks how tweens end early or stand still: killed by target, killed with completion, stopped by
 * the destruction of the object they touch, or paused. Each test starts tweens, advances with
 * Host.Step or RunFrames, and compares the value, the IsActive and IsComplete flags and the count
 * of completion callbacks. A plain kill leaves the value where it is and reports no completion.
 */
using System.Numerics;
using Veyra.Tweening;

namespace Veyra.Tests.Tweening;

public class TweenKillTests : EngineFixture
{
    private const float Dt = 0.25f;

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_where_they_are()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        int completed = 0;
        a.TweenMoveY(4f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        a.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var other = b.TweenMoveY(4f, 1f).SetEase(Ease.Linear);

        // A quarter of the way, Y has gone from 0 to 1 and the scale from 1 to 1.25; the kill must
        // freeze both there.
        Host.Step(Dt);
        Assert.True(Tween.IsTweening(a));
        Assert.Equal(2, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));

        // Six frames make 1.5 s, enough for the killed tweens to have finished had they still been
        // running.
        Host.RunFrames(6, Dt);
        Assert.Equal(1f, a.Position.Y, 4);
        Assert.Equal(1.25f, a.LocalScale.X, 4);
        Assert.Equal(0, completed);
        Assert.Equal(4f, b.Position.Y);
        Assert.True(other.IsComplete);
        // Killing with nothing left to kill returns 0 and does not throw.
        Assert.Equal(0, a.KillTweens());
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_reports_it()
    {
        var t = new SceneObject("t").Transform;
        int completed = 0;
        t.TweenLocalMove(new Vector3(2, 0, 0), 1f).OnComplete(() => completed++);
        Host.Step(Dt);
        // Completing jumps from the first quarter to the end value and runs OnComplete within this
        // call, without another frame.
        t.KillTweens(complete: true);
        Assert.Equal(new Vector3(2, 0, 0), t.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Any_object_can_be_a_target()
    {
        var owner = new object();
        float x = 0f;
        // The getter and setter only touch a local variable, so the link to owner comes from
        // SetTarget alone. Targets are not limited to engine objects.
        var tween = Tween.To(() => x, v => x = v, 1f, 1f).SetTarget(owner);
        Assert.Equal(1, Tween.Kill(owner));
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Killing_inside_a_completion_callback_and_starting_a_new_tween_chains_cleanly()
    {
        // Shake, then sway forever; a later shake stops the sway and starts again.
        var rig = new SceneObject("rig").Transform;
        rig.LocalPosition = new Vector3(0, 1, 0);
        var rest = rig.LocalPosition;
        // The end point is worked out from rest, not from the current position, so repeated calls
        // do not make the rig drift.
        void Sway() => rig.TweenLocalMove(rest + rig.Up * 0.15f, 1f).SetLoops(-1, LoopType.Yoyo);
        void Shake()
        {
            // The sway loops without end, so it must be killed first or it would go on moving the
            // rig beside the shake.
            rig.KillTweens();
            rig.ShakePosition(0.5f, 0.05f, 5, 90f, false, true, ShakeRandomness.Full).OnComplete(Sway);
        }

        Shake();
        // The shake ends on the second frame and its callback starts the sway. The rig is still at
        // rest because the new tween has not moved yet.
        Host.RunFor(0.5f, Dt);
        Assert.Equal(rest, rig.LocalPosition);
        Assert.True(Tween.IsTweening(rig));

        // Four frames are one full sway cycle, so the rig is at the top, 0.15 above rest.
        Host.RunFor(1f, Dt);
        Assert.Equal(rest.Y + 0.15f, rig.LocalPosition.Y, 4);

        // One more frame takes the rig off its turning point, so the second shake interrupts a
        // sway in motion.
        Host.Step(Dt);
        Shake();
        Host.RunFor(0.5f, Dt);
        Assert.Equal(1, Tween.ActiveCount); // only the new sway
    }

    [Fact]
    public void Tweens_on_a_destroyed_object_stop_quietly()
    {
        using var log = EngineLog.Capture();
        var obj = new SceneObject("doomed");
        int completed = 0;
        var move = obj.Transform.TweenMoveY(5f, 1f).OnComplete(() => completed++);
        Host.Step(Dt);
        // The tween is a quarter done at this point. It must end as neither active nor complete,
        // with no callback and no error logged.
        EngineObject.Destroy(obj);
        Host.RunFrames(6, Dt);

        Assert.False(move.IsActive);
        Assert.False(move.IsComplete);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Getter_setter_tween_touching_a_destroyed_object_stops_quietly()
    {
        using var log = EngineLog.Capture();
        var obj = new SceneObject("bar");
        var t = obj.Transform;
        // No target given: the setter reaching through the dead object is what stops it.
        var tween = Tween.To(() => t.LocalScale.X, v => t.SceneObject.Transform.LocalScale = new Vector3(v), 3f, 1f);
        // The tween has not taken a step yet, so its first one already meets the destroyed object.
        EngineObject.DestroyImmediate(obj);
        Host.Step(Dt);
        Assert.False(tween.IsActive);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Transform_tweens_refuse_a_destroyed_transform()
    {
        var obj = new SceneObject("gone");
        EngineObject.DestroyImmediate(obj);
        Assert.Throws<ObjectDestroyedException>(() => obj.Transform.TweenMoveY(1f, 1f));
    }

    [Fact]
    public void Paused_tween_holds_and_resumes()
    {
        float x = 0f;
        var tween = Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        Host.Step(Dt);
        tween.Pause();
        // These three frames would have taken x from 0.25 to 1 had the tween not been paused.
        Host.RunFrames(3, Dt);
        Assert.Equal(0.25f, x, 4);
        tween.Play();
        // One frame adds just 0.25, so the paused time is not caught up.
        Host.Step(Dt);
        Assert.Equal(0.5f, x, 4);
    }
}
