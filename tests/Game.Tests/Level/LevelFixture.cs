using System.Numerics;
using Veyra;

namespace Game.Tests.Level;

/// <summary>The real game scene, loaded directly; helpers aim the player's view and fire.</summary>
public abstract class LevelFixture : GameFixture
{
    protected readonly GameSceneBuilder.Level L;

    protected LevelFixture()
    {
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.GameScene);
        L = GameSceneBuilder.Current!;
        Frames(2);
    }

    /// <summary>Turns the rig and pitches the camera so the view centre looks at <paramref name="point"/>.</summary>
    protected void AimAt(Vector3 point)
    {
        var fps = L.Player.GetComponent<PlayerFpsRotation>()!;
        var dir = point - L.Camera.Transform.Position;
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * 180f / MathF.PI;
        L.Player.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        fps.xRotation = pitch;
        L.Camera.Transform.LocalRotation = MathUtil.Euler(pitch, 0f, 0f);
    }

    /// <summary>A left click: one tap of the first touch.</summary>
    protected void Tap()
    {
        Keys.BeginTouch(new Vector2(640f, 360f));
        Frames(1);
        Keys.EndTouch();
        Frames(1);
    }

    protected void ShootAt(Vector3 point, float settle = 0.5f)
    {
        AimAt(point);
        Frames(1);
        Tap();
        Seconds(settle);
    }
}
