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
        Frames(3);
        Assert.Equal(limit, Fps.xRotation);
        var euler = MathUtil.ToEuler(L.Camera.Transform.LocalRotation);
        Assert.Equal(limit, euler.X > 180f ? euler.X - 360f : euler.X, 3);

        Keys.SetAxis("Mouse Y", MathF.Sign(mouseY) * -1f);
        Frames(1);
        Assert.Equal(limit - MathF.Sign(limit) * Fps.mouseSensitivity, Fps.xRotation, 4);
    }

    [Fact]
    public void Mouse_x_yaws_the_rig_without_limit()
    {
        Keys.SetAxis("Mouse X", 45f);
        Frames(4);
        Keys.SetAxis("Mouse X", 0f);
        // 4 × 45 × 2 = 360 degrees: facing forward again, having turned all the way round.
        Assert.True(Vector3.Dot(L.Player.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Keys.SetAxisOnce("Mouse X", 45f);
        Frames(1);
        Assert.True(Vector3.Dot(L.Player.Transform.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void The_hand_pointer_follows_only_moved_touches_and_stays_between_gestures()
    {
        var hand = EngineObject.FindFirst<UIHandContoller>()!;
        var start = hand.Transform.Position;
        Keys.BeginTouch(new Vector2(100f, 200f));
        Frames(1);
        Assert.Equal(start, hand.Transform.Position);
        Keys.MoveTouch(new Vector2(300f, 250f));
        Frames(1);
        Assert.Equal(new Vector3(300f, 250f, 0f) + hand.offset, hand.Transform.Position);
        Keys.EndTouch();
        Frames(2);
        Keys.SetMousePosition(new Vector2(5f, 5f));
        Frames(1);
        Assert.Equal(new Vector3(300f, 250f, 0f) + hand.offset, hand.Transform.Position);
    }
}
