/*
 * Checks that ModalInput.Hold keeps input away from the level until the returned hold is disposed.
 * One test sends clicks, keys and mouse motion during the hold and compares the view and bullets
 * with their earlier state. The other disposes the hold in mid-touch. Both end with an ordinary
 * tap that must fire, which shows that the input comes back.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;

namespace Game.Tests.Touch;

/// <summary>A screen drawn over the level (consent, pop-up, full-screen ad) owns the input while it is up.</summary>
public sealed class ModalScreenInputTests : LevelFixture
{
    private int Bullets => EngineObject.FindAll<Bullet>().Count;

    [Fact]
    public void Clicks_keys_and_mouse_motion_over_a_screen_neither_shoot_nor_turn_the_view()
    {
        AimAt(new Vector3(0f, 40f, 30f));
        Frames(1);
        var rotation = L.Player.Transform.Rotation;
        var pitch = L.Player.GetComponent<PlayerFpsRotation>()!.xRotation;
        var hold = ModalInput.Hold();

        Tap();
        Tap();
        Keys.ClickMouse(1); // the beam
        Keys.Tap(Key.X);
        Keys.Tap(Key.B);
        Keys.SetAxis("Mouse X", 20f);
        Keys.SetAxis("Mouse Y", -15f);
        Frames(3);
        // Zeroed while the hold is still up, since an axis keeps its value and would turn the view
        // after the release.
        Keys.SetAxis("Mouse X", 0f);
        Keys.SetAxis("Mouse Y", 0f);
        // Outlasts the beam's 1.5 s charge, so a beam that was started anyway would have had time
        // to act.
        Seconds(2f);

        Assert.Equal(0, Bullets);
        Assert.Null(EngineObject.FindFirst<BeamLauncher>()!.Current);
        Assert.Equal(rotation, L.Player.Transform.Rotation);
        Assert.Equal(pitch, L.Player.GetComponent<PlayerFpsRotation>()!.xRotation);

        hold.Dispose();
        Frames(1);
        Tap();
        Assert.Equal(1, Bullets);
    }

    [Fact]
    public void The_touch_that_closes_the_screen_does_not_reach_the_game()
    {
        var events = new List<TouchPhase>();
        var touch = TouchManager.Instance!;
        touch.onTouchBegan += t => events.Add(t.Phase);
        touch.onTouchMoved += t => events.Add(t.Phase);
        touch.onTouchEnded += t => events.Add(t.Phase);
        var hand = EngineObject.FindFirst<UIHandContoller>()!.Transform.Position;
        var hold = ModalInput.Hold();
        Keys.BeginTouch(new Vector2(640f, 360f));
        Frames(1);
        // The touch began under the hold, so its later move and end must stay hidden as well,
        // although nothing holds the input any more.
        hold.Dispose(); // the screen closes under the finger
        Frames(2);
        Keys.MoveTouch(new Vector2(700f, 380f));
        Frames(1);
        Keys.EndTouch();
        Frames(2);
        Assert.Equal(0, Bullets);
        Assert.Empty(events);
        Assert.Equal(hand, EngineObject.FindFirst<UIHandContoller>()!.Transform.Position);

        Tap();
        Assert.Equal(1, Bullets);
        Assert.Equal(new[] { TouchPhase.Started, TouchPhase.Ended }, events);
    }
}
