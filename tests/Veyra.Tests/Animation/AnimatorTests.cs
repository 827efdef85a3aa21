/*
 * Checks the animator's state machine by stepping a headless host frame by frame and reading back
 * the current state and its normalised time, which is time played divided by state length. Most
 * tests share one controller definition, while those on direct play, definition errors and motion
 * build their own. Parameters set between steps take effect on the next step, whereas Play and
 * Restart act at once. The expected numbers therefore depend on the exact count and length of the
 * steps.
 */
using System.Numerics;
using Veyra.Animation;

namespace Veyra.Tests.Animation;

public class AnimatorTests : EngineFixture
{
    /// <summary>
    /// One step advances normalised time by 0.05 in Idle, 0.2 in Run and 0.25 in Shoot.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>Body controller: idle, run and fall on triggers from any state; a shot plays once then returns to idle.</summary>
    private static AnimatorController Body()
    {
        var c = new AnimatorController("body");
        c.AddTrigger("Run");
        c.AddTrigger("Idle");
        c.AddTrigger("FallingDown");
        c.AddTrigger("Shoot");
        c.AddBool("isClicking");
        c.AddFloat("Speed");
        var l = c.BaseLayer;
        // Idle has to be added first: no default is named, and the tests expect an animator to
        // begin here.
        var idle = l.AddState("Idle", 2f);
        var run = l.AddState("Run", 0.5f);
        var fall = l.AddState("FallingDown", 1f, loop: false);
        var shoot = l.AddState("Shoot", 0.4f, loop: false);
        var pressed = l.AddState("Pressed", 1f);
        var sprint = l.AddState("Sprint", 1f);
        l.AddAnyStateTransition(run).When("Run");
        l.AddAnyStateTransition(idle).When("Idle");
        l.AddAnyStateTransition(fall).When("FallingDown");
        idle.AddTransition(shoot).When("Shoot");
        // Exit time is normalised, so 1 means one full play of 0.4 s; no parameter is involved.
        shoot.AddTransition(idle).AfterExitTime(1f);
        idle.AddTransition(pressed).When("isClicking", true);
        pressed.AddTransition(idle).When("isClicking", false);
        // Both comparisons are strict, so a speed of exactly 0.5 meets neither and the current
        // state stays.
        run.AddTransition(sprint).WhenGreater("Speed", 0.5f);
        sprint.AddTransition(run).WhenLess("Speed", 0.5f);
        return c;
    }

    /// <summary>
    /// Without an argument each animator gets a newly built controller, so a test that alters its
    /// definition cannot affect another.
    /// </summary>
    private Animator NewAnimator(AnimatorController? c = null)
    {
        var a = new SceneObject("body").AddComponent<Animator>();
        a.Controller = c ?? Body();
        return a;
    }

    [Fact]
    public void Starts_in_the_default_state_and_counts_normalised_time()
    {
        var a = NewAnimator();
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        // Five steps of 0.1 s are 0.5 s of a 2 s state, which gives 0.25.
        Host.RunFrames(5, Dt);
        var s = a.GetCurrentState(0);
        Assert.True(s.IsName("Idle"));
        Assert.Equal(0.25f, s.NormalizedTime, 4);
        Assert.Equal(2f, s.Length);
    }

    [Fact]
    public void Triggers_change_state_and_are_consumed()
    {
        var a = NewAnimator();
        Host.Step(Dt);
        a.SetTrigger("Run");
        Assert.True(a.IsTriggerSet("Run"));
        Host.Step(Dt);
        Assert.Equal("Run", a.GetCurrentState(0).Name);
        // The step that makes the change leaves the new state at 0; its time starts to count on
        // the following step.
        Assert.Equal(0f, a.GetCurrentState(0).NormalizedTime);
        Assert.False(a.IsTriggerSet("Run"));

        // Consumed: staying in Run, time moves on instead of restarting.
        Host.Step(Dt);
        Assert.Equal("Run", a.GetCurrentState(0).Name);
        Assert.Equal(0.2f, a.GetCurrentState(0).NormalizedTime, 4);

        a.SetTrigger("FallingDown");
        Host.Step(Dt);
        Assert.Equal("FallingDown", a.GetCurrentState(0).Name);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_or_it_is_reset()
    {
        var a = NewAnimator();
        // Enters Run directly, without a trigger, so that the Shoot trigger finds no transition it
        // can use.
        a.Play("Run");
        a.SetTrigger("Shoot"); // Shoot only leaves Idle
        Host.RunFrames(3, Dt);
        Assert.Equal("Run", a.GetCurrentState(0).Name);
        Assert.True(a.IsTriggerSet("Shoot"));

        a.SetTrigger("Idle");
        Host.Step(Dt); // Run -> Idle, the pending Shoot fires on the next frame
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        Host.Step(Dt);
        Assert.Equal("Shoot", a.GetCurrentState(0).Name);

        // Same sequence with the trigger reset. Had Shoot stayed pending, the first step would
        // reach Idle and the second Shoot, so three steps are enough to show that it is gone.
        a.Play("Run");
        a.SetTrigger("Shoot");
        a.ResetTrigger("Shoot");
        a.SetTrigger("Idle");
        Host.RunFrames(3, Dt);
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
    }

    [Fact]
    public void One_shot_state_returns_after_its_exit_time()
    {
        var a = NewAnimator();
        a.SetTrigger("Shoot");
        Host.Step(Dt);
        Assert.Equal("Shoot", a.GetCurrentState(0).Name);
        // The first step only entered Shoot at 0; these three bring it to 0.75, still short of the
        // exit time.
        Host.RunFrames(3, Dt);
        Assert.Equal("Shoot", a.GetCurrentState(0).Name);
        Host.Step(Dt); // 0.4 s played: normalised 1
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
    }

    [Fact]
    public void Bool_transitions_follow_the_value()
    {
        var a = NewAnimator();
        a.SetBool("isClicking", true);
        Assert.True(a.GetBool("isClicking"));
        Host.Step(Dt);
        Assert.Equal("Pressed", a.GetCurrentState(0).Name);
        Host.RunFrames(3, Dt);
        Assert.Equal("Pressed", a.GetCurrentState(0).Name); // a bool is not consumed, and Pressed waits for false
        a.SetBool("isClicking", false);
        Host.Step(Dt);
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
    }

    [Fact]
    public void Float_conditions_compare_with_their_threshold()
    {
        var a = NewAnimator();
        a.Play("Run");
        // Exactly on the threshold: WhenGreater does not fire.
        a.SetFloat("Speed", 0.5f);
        Host.Step(Dt);
        Assert.Equal("Run", a.GetCurrentState(0).Name);
        a.SetFloat("Speed", 0.6f);
        Host.Step(Dt);
        Assert.Equal("Sprint", a.GetCurrentState(0).Name);
        a.SetFloat("Speed", 0.1f);
        Host.Step(Dt);
        Assert.Equal("Run", a.GetCurrentState(0).Name);
        Assert.Equal(0.1f, a.GetFloat("Speed"));
    }

    [Fact]
    public void Play_switches_at_once_and_restarts_at_a_normalised_time()
    {
        // This controller has no parameters or transitions, so only Play can change its state.
        var c = new AnimatorController("beam");
        var l = c.BaseLayer;
        l.AddState("Red Hollow - Idle", 1f);
        l.AddState("Red Hollow - Charging", 1.5f, loop: false);
        var a = NewAnimator(c);

        a.Play("Red Hollow - Charging");
        Assert.Equal("Red Hollow - Charging", a.GetCurrentState(0).Name);
        Assert.Equal(0f, a.GetCurrentState(0).NormalizedTime);
        // 0.3 s of a 1.5 s state is 0.2.
        Host.RunFrames(3, Dt);
        Assert.Equal(0.2f, a.GetCurrentState(0).NormalizedTime, 4);

        // Restart the playing state at a chosen point: it counts from there on the next frame.
        a.Play(a.GetCurrentState(0).Name, 0, 0.6f);
        Assert.Equal(0.6f, a.GetCurrentState(0).NormalizedTime, 4);
        // 0.15 s adds 0.1 to the starting point of 0.6.
        Host.Step(0.15f);
        Assert.Equal(0.7f, a.GetCurrentState(0).NormalizedTime, 4);
        a.Restart(0, 0.25f);
        Assert.Equal(0.25f, a.GetCurrentState(0).NormalizedTime, 4);

        // A one-shot state keeps counting past 1 and stays.
        Host.RunFor(3f, Dt);
        // 3 s are two lengths of the state; with the 0.25 it was restarted at, the time comes to
        // about 2.25.
        Assert.True(a.GetCurrentState(0).NormalizedTime > 2f);
        Assert.Equal("Red Hollow - Charging", a.GetCurrentState(0).Name);
    }

    [Fact]
    public void Unknown_names_are_warned_about_and_change_nothing()
    {
        using var log = EngineLog.Capture();
        var a = NewAnimator();
        a.Play("Nope");
        a.SetTrigger("Nope");
        a.SetBool("Run", true); // a trigger, not a bool
        Host.Step(Dt);
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        Assert.False(a.IsTriggerSet("Run"));
        // One warning for each of the three calls above; the mismatched SetBool leaves the trigger
        // unset.
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count());
        // A layer index out of range throws, unlike an unknown name, which is only logged.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentState(1));
    }

    [Fact]
    public void Controller_definition_errors_are_caught_when_building_it()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddBool("On");
        var a = c.BaseLayer.AddState("A");
        var b = c.BaseLayer.AddState("B");
        // The first three cases are an undeclared parameter, a trigger given a bool value, and a
        // numeric comparison on a bool.
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).When("Missing"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).When("Go", false));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).WhenGreater("On", 1f));
        // State names must be unique within a layer, and parameter names within a controller.
        Assert.Throws<ArgumentException>(() => c.BaseLayer.AddState("A"));
        Assert.Throws<ArgumentException>(() => c.AddTrigger("Go"));
        // A transition may not lead to a state on another layer.
        var other = c.AddLayer("Upper").AddState("C");
        Assert.Throws<ArgumentException>(() => a.AddTransition(other));
    }

    [Fact]
    public void Layers_play_independently()
    {
        var c = Body();
        var upper = c.AddLayer("Upper");
        upper.AddState("Aim", 1f);
        var wave = upper.AddState("Wave", 1f);
        // Both layers now react to the same trigger, which shows that parameters belong to the
        // animator and that layers are evaluated in index order.
        upper.AddAnyStateTransition(wave).When("Shoot");
        var a = NewAnimator(c);
        a.SetTrigger("Shoot");
        Host.Step(Dt);
        // Layer 0 consumed the trigger first (Idle -> Shoot), so layer 1 stays.
        Assert.Equal("Shoot", a.GetCurrentState(0).Name);
        Assert.Equal("Aim", a.GetCurrentState(1).Name);
        // No layer is given, and Wave exists only on layer 1, so the name alone selects the layer.
        a.Play("Wave");
        Assert.Equal("Wave", a.GetCurrentState(1).Name);
        Assert.Equal(1, c.GetLayerIndex("Upper"));
    }

    [Fact]
    public void Scaled_time_disabled_animators_and_inactive_objects_do_not_advance()
    {
        var a = NewAnimator();
        Time.TimeScale = 0f;
        Host.RunFrames(3, Dt);
        Assert.Equal(0f, a.GetCurrentState(0).NormalizedTime);

        a.UseUnscaledTime = true;
        // Two unscaled steps add 0.2 s of the 2 s state, giving 0.1 although scaled time stands
        // still.
        Host.RunFrames(2, Dt);
        Assert.Equal(0.1f, a.GetCurrentState(0).NormalizedTime, 4);

        // The two ways of stopping are tried separately: first a disabled component on an active
        // object, then an enabled one on an inactive object.
        a.Enabled = false;
        Host.RunFrames(2, Dt);
        a.SceneObject.SetActive(false);
        a.Enabled = true;
        Host.RunFrames(2, Dt);
        Assert.Equal(0.1f, a.GetCurrentState(0).NormalizedTime, 4);
        a.SceneObject.SetActive(true);
        Host.Step(Dt);
        // Playback goes on from the 0.1 it had reached; reactivating the object does not restart
        // the state.
        Assert.Equal(0.15f, a.GetCurrentState(0).NormalizedTime, 4);
    }

    [Fact]
    public void Copies_have_their_own_parameters_and_states()
    {
        var a = NewAnimator();
        a.SetBool("isClicking", true);
        Host.Step(Dt);
        var copy = EngineObject.Instantiate(a);
        copy.SetBool("isClicking", false);
        // A bool and a trigger are changed on the copy only, so any sharing of parameters would
        // move the original out of Pressed.
        copy.SetTrigger("Run");
        Host.Step(Dt);
        Assert.Equal("Pressed", a.GetCurrentState(0).Name);
        Assert.True(a.GetBool("isClicking"));
        Assert.Equal("Run", copy.GetCurrentState(0).Name);
        // The controller holds only the definition, so both animators refer to the same one.
        Assert.Same(a.Controller, copy.Controller);
    }

    [Fact]
    public void State_motion_moves_the_object_while_playing_and_rests_it_on_leave()
    {
        var c = new AnimatorController();
        c.AddTrigger("Stop");
        var hover = c.BaseLayer.AddState("Hover", 1f).WithMotion(StateMotion.Bob(new Vector3(0, 0.5f, 0)));
        var spin = c.BaseLayer.AddState("Spin", 1f).WithMotion(StateMotion.Spin(Vector3.UnitY, 90f));
        var still = c.BaseLayer.AddState("Still", 1f);
        hover.AddTransition(spin).When("Stop");
        spin.AddTransition(still).When("Stop");
        var a = NewAnimator(c);
        var t = a.Transform;
        // A non-zero starting position shows that the bob is an offset from where the object
        // stands, not an absolute position.
        t.LocalPosition = new Vector3(1, 2, 3);

        Host.Step(0.25f);
        Assert.Equal(2.5f, t.LocalPosition.Y, 4); // a quarter of the sine: top of the bob
        t.LocalPosition += new Vector3(1, 0, 0); // other code moving it is kept
        Host.Step(0.25f);
        // Half way through, the sine is back at 0, so Y returns to 2 while the outside move in X
        // remains.
        Assert.Equal(new Vector3(2, 2, 3), t.LocalPosition);
        // Stops at 0.6 of the cycle, where the bob's offset is not zero, so that leaving the state
        // has something to undo.
        Host.Step(0.1f);
        a.SetTrigger("Stop");
        Host.Step(0.1f);
        Assert.Equal("Spin", a.GetCurrentState(0).Name);
        // Leaving Hover takes its remaining offset away and keeps the position other code gave the
        // object.
        Assert.Equal(new Vector3(2, 2, 3), t.LocalPosition);

        Host.RunFrames(5, 0.2f); // 1 s of spin: a quarter turn
        Assert.Equal(90f, t.LocalEulerAngles.Y, 2);
        a.SetTrigger("Stop");
        Host.Step(0.2f);
        Assert.Equal("Still", a.GetCurrentState(0).Name);
        Assert.Equal(new Vector3(2, 2, 3), t.LocalPosition);
    }
}
