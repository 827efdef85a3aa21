/*
 * Checks how scripted keys, touches and axes appear through Input frame by frame. Each test
 * changes the script through Keys, steps the host to make the change visible, then reads Input;
 * states such as down, up and Began last a single frame, while held keys and set axes persist.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests;

public class InputTests : EngineFixture
{
    [Fact]
    public void Keys_report_down_held_and_up_on_the_right_frames()
    {
        Keys.Press(Key.Q);
        Host.Step();
        Assert.True(Input.GetKeyDown(Key.Q));
        Assert.True(Input.GetKey(Key.Q));
        Host.Step();
        Assert.False(Input.GetKeyDown(Key.Q));
        Assert.True(Input.GetKey(Key.Q));
        Keys.Release(Key.Q);
        Host.Step();
        Assert.True(Input.GetKeyUp(Key.Q));
        Assert.False(Input.GetKey(Key.Q));

        // Press and release fall into one frame, so down and up are both true together and neither
        // is lost.
        Keys.Tap(Key.X);
        Host.Step();
        Assert.True(Input.GetKeyDown(Key.X));
        Assert.True(Input.GetKeyUp(Key.X));
        Host.Step();
        Assert.False(Input.GetKeyDown(Key.X));
    }

    [Fact]
    public void Finger_goes_through_began_stationary_moved_ended_and_disappears()
    {
        var phases = new List<TouchState?>();
        // Records null when no touch exists, which tells a vanished finger from one in the Ended
        // phase, still reported for one frame.
        void Sample() { Host.Step(); phases.Add(Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null); }
        Keys.BeginTouch(new Vector2(10, 10));
        Sample();
        Sample();
        Keys.MoveTouch(new Vector2(20, 10));
        Sample();
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Keys.EndTouch();
        Sample();
        Sample();
        Assert.Equal(new TouchState?[] { TouchState.Began, TouchState.Stationary, TouchState.Moved, TouchState.Ended, null }, phases);
    }

    [Fact]
    public void Axes_hold_their_value_and_one_frame_axes_reset()
    {
        Keys.SetAxis("Horizontal", 1f);
        Keys.SetAxisOnce("Mouse X", 0.5f);
        Host.Step();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(0.5f, Input.GetAxis("Mouse X"));
        Host.Step();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        // An axis that was never set reads as zero instead of throwing.
        Assert.Equal(0f, Input.GetAxis("Unknown"));
    }
}
