/*
 * Drives the player's view and the on-screen hand with simulated mouse axes, touches and keys.
 * Each input is followed by at least one frame, since the components react only when a frame runs.
 * The level tests use the rig, hand and animator already in the level, while the last class builds
 * a bare scene holding nothing but the hand. Where a test claims that something is left alone, it
 * first puts the value in a state that an unwanted write would change.
 */
using System.Numerics;
using Game.Tests.Level;
using Veyra;

namespace Game.Tests.Touch;

public sealed class AimingTests : LevelFixture
{
    private PlayerFpsRotation Fps => L.Player.GetComponent<PlayerFpsRotation>()!;

    [Theory]
    [InlineData(-100f, 60f)]
    [InlineData(100f, -60f)]
    public void Pitch_stops_at_the_limit_and_moves_away_at_once_when_reversed(float mouseY, float limit)
    {
        Keys.SetAxis("Mouse Y", mouseY);
        // Three frames of large motion push well past the limit, so exact equality shows that the
        // stored pitch itself is clamped.
        Frames(3);
        Assert.Equal(limit, Fps.xRotation);
        var euler = MathUtil.ToEuler(L.Camera.Transform.LocalRotation);
        // Euler angles can come back as 0 to 360, so an upward pitch of -60 may read as 300;
        // subtracting 360 restores the sign.
        Assert.Equal(limit, euler.X > 180f ? euler.X - 360f : euler.X, 3);

        Keys.SetAxis("Mouse Y", MathF.Sign(mouseY) * -1f);
        Frames(1);
        // One unit of reverse motion must show within one frame. With a sensitivity of 2, a pitch
        // held at 60 goes to 58; had the excess been stored, the view would stick at the limit.
        Assert.Equal(limit - MathF.Sign(limit) * Fps.mouseSensitivity, Fps.xRotation, 4);
    }

    [Fact]
    public void Mouse_x_yaws_the_rig_without_limit()
    {
        Keys.SetAxis("Mouse X", 45f);
        Frames(4);
        // An axis set with SetAxis holds its value from frame to frame, so it has to be zeroed
        // before the check. SetAxisOnce below needs no reset.
        Keys.SetAxis("Mouse X", 0f);
        // 4 × 45 × 2 = 360 degrees: facing forward again, having turned all the way round.
        Assert.True(Vector3.Dot(L.Player.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Keys.SetAxisOnce("Mouse X", 45f);
        Frames(1);
        // 45 × 2 = 90 degrees of yaw turns forward from +Z to +X.
        Assert.True(Vector3.Dot(L.Player.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void The_hand_pointer_follows_only_moved_touches_and_stays_between_gestures()
    {
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        var start = hand.Transform.Position;
        Keys.BeginTouch(new Vector2(100f, 200f));
        Frames(1);
        // The start of a touch alone must not make the hand jump to the finger.
        Assert.Equal(start, hand.Transform.Position);
        // The first touch is followed, not the mouse pointer, where the two differ.
        Keys.MoveTouch(new Vector2(300f, 250f));
        Keys.SetMousePosition(new Vector2(40f, 40f));
        Frames(1);
        Assert.Equal(new Vector3(300f, 250f, 0f) + hand.offset, hand.Transform.Position);
        Keys.EndTouch();
        Frames(2);
        // With no finger down, a moving mouse must not drag the hand from where the last gesture
        // left it.
        Keys.SetMousePosition(new Vector2(5f, 5f));
        Frames(1);
        Assert.Equal(new Vector3(300f, 250f, 0f) + hand.offset, hand.Transform.Position);
    }

    [Fact]
    public void The_hand_is_pressed_from_began_to_ended_only_while_its_animation_is_open()
    {
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        var animator = hand.handAnimator!;
        Assert.True(hand.isAnimationOpen);
        Keys.BeginTouch(new Vector2(100f, 200f));
        Frames(1);
        Assert.True(animator.GetBool("isClicking"));
        // The flag changes within a frame, but the animator needs longer to pass into the Pressed
        // state.
        Frames(20);
        Assert.Equal("Pressed", animator.GetCurrentState(0).Name);
        Keys.EndTouch();
        Frames(1);
        Assert.False(animator.GetBool("isClicking"));

        // O closes the animation: a press leaves the hand up, a release leaves it as it was.
        Keys.Tap(Key.O);
        Frames(2);
        Assert.False(hand.isAnimationOpen);
        Keys.BeginTouch(new Vector2(100f, 200f));
        Frames(1);
        Assert.False(animator.GetBool("isClicking"));
        // Set by hand because the flag is already false here: only from true can the test see
        // whether the release writes to it.
        animator.SetBool("isClicking", true);
        Keys.EndTouch();
        Frames(1);
        Assert.True(animator.GetBool("isClicking"));

        Keys.Tap(Key.O);
        Frames(1);
        Assert.True(hand.isAnimationOpen);
    }

    [Fact]
    public void C_sets_the_pointer_offset_and_M_hides_the_hand()
    {
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        Frames(1);
        // Makes sure the offset starts out different, as otherwise the check after C would pass
        // even if the key did nothing.
        Assert.NotEqual(new Vector3(-30f, -30f, 0f), hand.offset);
        Keys.Tap(Key.C);
        Frames(1);
        Assert.Equal(new Vector3(-30f, -30f, 0f), hand.offset);
        Assert.True(hand.SceneObject.ActiveSelf);
        Keys.Tap(Key.M);
        Frames(1);
        Assert.False(hand.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_removed_hand_controller_no_longer_follows_or_presses()
    {
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        var transform = hand.Transform;
        var animator = hand.handAnimator!;
        var at = transform.Position;
        // Removes only the component, so the transform and animator fetched above stay usable. A
        // touch handler still subscribed would show up as a moved hand, a changed flag or a logged
        // error.
        EngineObject.DestroyImmediate(hand);
        using var log = EngineLog.Capture();
        Keys.BeginTouch(new Vector2(100f, 200f));
        Frames(1);
        Assert.False(animator.GetBool("isClicking"));
        Keys.MoveTouch(new Vector2(300f, 250f));
        Frames(1);
        Assert.Equal(at, transform.Position);
        animator.SetBool("isClicking", true);
        Keys.EndTouch();
        Frames(1);
        Assert.True(animator.GetBool("isClicking"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

/// <summary>
/// Uses GameFixture instead of LevelFixture, because the case depends on TouchManager.Instance
/// being null.
/// </summary>
public sealed class HandPointerTests : GameFixture
{
    [Fact]
    public void A_hand_in_a_scene_without_a_touch_manager_starts_and_goes_quietly()
    {
        using var log = EngineLog.Capture();
        Build(() => new SceneObject("Hand").AddComponent<UIHandContoller>());
        Frames(1);
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        Assert.Null(TouchManager.Instance);
        // Removal is part of the test: the hand's teardown must cope with the missing manager just
        // as its start does.
        EngineObject.DestroyImmediate(hand.SceneObject);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
