using System.Numerics;
using Veyra;

namespace Veyra.Tests;

public class ModalInputTests : EngineFixture
{
    // What the game sees this frame, in one line: keys X/Enter, look axes, left button, touches.
    private string Game() =>
        $"x={Input.GetKeyDown(Key.X) || Input.GetKey(Key.X)} enter={Input.GetKey(Key.Enter) || Input.GetKeyUp(Key.Enter)} " +
        $"look={Input.GetAxis("Mouse X")},{Input.GetAxis("Mouse Y")} walk={Input.GetAxis("Horizontal")} " +
        $"button={Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)} touches={Input.TouchCount}";

    private const string Nothing = "x=False enter=False look=0,0 walk=0 button=False touches=0";

    [Fact]
    public void While_a_hold_is_taken_the_game_sees_no_input_and_the_screen_still_does()
    {
        var hold = ModalInput.Hold();
        Keys.Press(Key.X);
        Keys.Press(Key.D);
        Keys.SetAxis("Mouse X", 3f);
        Keys.SetAxis("Mouse Y", -2f);
        Keys.BeginTouch(new Vector2(10, 10));
        Host.Step();
        Assert.Equal(Nothing, Game());
        Assert.True(ModalInput.GetKeyDown(Key.X));
        Assert.Equal(3f, ModalInput.GetAxis("Mouse X"));
        Assert.Equal(TouchState.Began, Assert.Single(ModalInput.Touches).Phase);
        Assert.True(ModalInput.GetMouseButton(0));

        Keys.ReleaseAll();
        Host.Step();
        hold.Dispose();
        Assert.False(ModalInput.IsHeld);
        Keys.ClickMouse();
        Keys.SetAxisOnce("Mouse X", 1f);
        Host.Step();
        Assert.Equal("x=False enter=False look=1,0 walk=0 button=True touches=0", Game());
    }

    [Fact]
    public void Holds_count_and_only_the_last_release_gives_the_input_back()
    {
        var first = ModalInput.Hold();
        var second = ModalInput.Hold();
        first.Dispose();
        first.Dispose(); // a second dispose of the same hold does not end the other one
        Keys.Tap(Key.X);
        Host.Step();
        Assert.True(ModalInput.IsHeld);
        Assert.Equal(Nothing, Game());
        second.Dispose();
        Keys.Tap(Key.X);
        Host.Step();
        Assert.False(ModalInput.IsHeld);
        Assert.True(Input.GetKeyDown(Key.X));
    }

    [Fact]
    public void The_press_that_closed_the_screen_stays_away_from_the_game_until_it_is_let_go()
    {
        var hold = ModalInput.Hold();
        Keys.BeginTouch(new Vector2(50, 50));
        Keys.Press(Key.Enter);
        Host.Step();
        // The screen closes on the press (as on Enter), the finger and the key still down.
        hold.Dispose();
        var seen = new List<string> { Game() };
        Keys.SetAxisOnce("Mouse X", 2f);
        Host.Step();
        seen.Add(Game());
        Keys.EndTouch();
        Keys.Release(Key.Enter);
        Host.Step();
        seen.Add(Game());
        Assert.All(seen, s => Assert.Equal(Nothing, s));

        // Free again: the next touch and key reach the game from their start.
        Host.Step();
        Keys.BeginTouch(new Vector2(60, 60));
        Keys.Tap(Key.X);
        Host.Step();
        Assert.Equal(TouchState.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.GetKeyDown(Key.X));
    }

    [Fact]
    public void A_release_with_the_pointer_free_gives_everything_back_in_the_next_frame()
    {
        var hold = ModalInput.Hold();
        Host.Step();
        hold.Dispose();
        Keys.BeginTouch(new Vector2(5, 5));
        Host.Step();
        Assert.Equal(1, Input.TouchCount);
    }

    [Fact]
    public void A_reset_of_the_engine_drops_the_holds()
    {
        var hold = ModalInput.Hold();
        Assert.True(ModalInput.IsHeld);
        Engine.Reset();
        Assert.False(ModalInput.IsHeld);
        var next = ModalInput.Hold();
        hold.Dispose(); // the old world's hold does not end a hold of the new one
        Assert.Equal(1, ModalInput.Holds);
        next.Dispose();
    }
}
