/*
 * Builds animation controllers in code, a new one per call, for scene code to assign to an
 * Animator. Each method adds states and their motions to the base layer; where parameters drive
 * the changes, they are declared first and the transitions then refer to them. Parameters and
 * states are matched by text, so a rename must also reach the code that triggers or plays them.
 */
using System.Numerics;
using Veyra.Animation;

/// <summary>The animation controllers of the level, defined in code.</summary>
public static class GameAnimators
{
    /// <summary>Stickmen and riders: triggers "Run", "Idle" and "FallingDown".</summary>
    public static AnimatorController Stickman()
    {
        var c = new AnimatorController("Stickman");
        c.AddTrigger("Run");
        c.AddTrigger("Idle");
        c.AddTrigger("FallingDown");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle");
        var run = layer.AddState("Run", 0.5f).WithMotion(StateMotion.Bob(new Vector3(0f, 0.07f, 0f), 2f));
        var fall = layer.AddState("FallingDown", 1f).WithMotion(StateMotion.Spin(Vector3.UnitX, 200f));
        // These start from whatever state is current, so a running figure can go straight to
        // FallingDown without passing through Idle.
        layer.AddAnyStateTransition(run).When("Run");
        layer.AddAnyStateTransition(idle).When("Idle");
        layer.AddAnyStateTransition(fall).When("FallingDown");
        return c;
    }

    /// <summary>A hand's recoil on the "Shoot" trigger.</summary>
    public static AnimatorController Hand()
    {
        var c = new AnimatorController("Hand");
        c.AddTrigger("Shoot");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle");
        var shoot = layer.AddState("Shoot", 0.18f, loop: false).WithMotion(StateMotion.Bob(new Vector3(0f, 0.03f, -0.12f), 0.5f));
        // AllowSelf lets a new shot restart the recoil while the previous one is still playing.
        layer.AddAnyStateTransition(shoot).When("Shoot").AllowSelf();
        // The way back has no trigger: it follows from the exit time of a state that does not
        // loop.
        shoot.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>The on-screen hand: pressed while "isClicking".</summary>
    public static AnimatorController HandPointer()
    {
        var c = new AnimatorController("Hand Pointer");
        c.AddBool("isClicking");
        var layer = c.BaseLayer;
        var up = layer.AddState("Up");
        var pressed = layer.AddState("Pressed", 0.3f).WithMotion(StateMotion.Bob(new Vector3(0f, -8f, 0f), 1f));
        // The two transitions mirror each other, so the state follows the bool in both directions.
        up.AddTransition(pressed).When("isClicking", true);
        pressed.AddTransition(up).When("isClicking", false);
        return c;
    }

    /// <summary>The beam's four named states (played by name), resting in "Idle".</summary>
    public static AnimatorController RedHollow()
    {
        var c = new AnimatorController("Red Hollow");
        var layer = c.BaseLayer;
        layer.AddState("Idle");
        // The state names come from RedHollowControl, which keeps them equal to the names played
        // there. There are no transitions, and the spin about Z rises from 360 through 900 to 1440
        // over the three active states.
        layer.AddState(RedHollowControl.ChargingState, 1f).WithMotion(StateMotion.Spin(Vector3.UnitZ, 360f));
        layer.AddState(RedHollowControl.ChargedState, 0.5f).WithMotion(StateMotion.Spin(Vector3.UnitZ, 900f));
        layer.AddState(RedHollowControl.BurstState, 0.4f).WithMotion(StateMotion.Spin(Vector3.UnitZ, 1440f));
        layer.AddState(RedHollowControl.DeadState, 1f, loop: false);
        return c;
    }

    /// <summary>A spinning rotor.</summary>
    public static AnimatorController Rotor()
    {
        var c = new AnimatorController("Rotor");
        c.BaseLayer.AddState("Spin").WithMotion(StateMotion.Spin(Vector3.UnitY, 900f));
        return c;
    }
}
