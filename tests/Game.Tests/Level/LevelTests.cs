/*
 * Drives the real scenes frame by frame and checks when things happen. One test enters through the
 * start scene, samples its loading bar until the game scene becomes active, then checks that stage
 * one's enemies stand still until one more frame has run. The other loads the game scene directly
 * and steps through its opening seconds. Both capture the engine log before loading and end by
 * requiring that it holds no error.
 */
using System.Numerics;
using Veyra;

namespace Game.Tests.Level;

public sealed class LevelTests : GameFixture
{
    [Fact]
    public void Start_scene_fills_the_bar_holds_below_activation_then_the_game_scene_enters_stage_one()
    {
        using var log = EngineLog.Capture();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.StartScene);
        var bar = EngineObject.FindFirst<InitScene>()!.image!;
        var seen = new List<float>();
        bool sawHold = false;
        // Gives up after 400 frames, so a load that never ends fails the scene-name check below
        // instead of looping forever.
        for (int i = 0; i < 400 && Scenes.Active.Name != GameScenes.GameScene; i++)
        {
            Frames(1);
            // Leaves before sampling, because the bar belongs to the start scene that has just
            // been replaced.
            if (Scenes.Active.Name == GameScenes.GameScene) break;
            seen.Add(bar.FillAmount);
            sawHold |= bar.FillAmount >= 0.9f;
            Assert.InRange(bar.FillAmount, 0f, 0.9f);
        }
        Assert.Equal(GameScenes.GameScene, Scenes.Active.Name);
        Assert.True(sawHold);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.True(seen.Count > 10, "the load should take visible time");

        var level = GameSceneBuilder.Current!;
        var stage1 = level.Stages.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Stage>()!;
        Assert.All(stage1._enemies, e => Assert.False(e.isMoving));
        Frames(1);
        Assert.All(stage1._enemies, e => Assert.True(e.isMoving));
        Assert.NotNull(GameManager.Instance);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_level_runs_its_timeline_without_errors()
    {
        using var log = EngineLog.Capture();
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.GameScene);
        var level = GameSceneBuilder.Current!;
        var hint = EngineObject.FindFirst<GameManager>()!.second!;
        Frames(2);
        Assert.False(hint.ActiveSelf);
        Assert.True(level.UI.enemiesComing!.ActiveSelf);
        var y0 = level.Helicopter.Transform.Position.Y;
        Seconds(2.1f);
        Assert.True(hint.ActiveSelf);
        Seconds(1.5f);
        Assert.False(level.UI.enemiesComing.ActiveSelf);
        Assert.True(level.Helicopter.Transform.Position.Y > y0 + 1f);
        Assert.All(level.Jetpacks, j => Assert.True(j.distanceTravelled > 10f));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
