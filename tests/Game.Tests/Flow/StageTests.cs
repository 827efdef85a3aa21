/*
 * Checks how StagesController moves through the stages below it and how a Stage sets its enemies
 * running. BuildStages creates a player, a root with the controller, and the wanted number of
 * stages with their enemies as children, and records the enemies per stage. The first stage is
 * entered on the second frame, so tests run two frames before they press a key or call a stage
 * directly.
 */
using Veyra;

namespace Game.Tests.Flow;

public sealed class StageTests : GameFixture
{
    private StagesController _controller = null!;
    /// <summary>
    /// Indexed by stage and then by enemy, in the order of creation, so _enemies[1] belongs to the
    /// second stage.
    /// </summary>
    private readonly List<StickmanMovement[]> _enemies = new();

    private void BuildStages(int stages, int enemiesPerStage = 2)
    {
        Build(() =>
        {
            new SceneObject("Player").AddComponent<PlayerMovement>();
            var root = new SceneObject("Stages");
            _controller = root.AddComponent<StagesController>();
            for (int s = 0; s < stages; s++)
            {
                var stage = new SceneObject("Stage" + s);
                stage.Transform.SetParent(root.Transform, false);
                stage.AddComponent<Stage>();
                var list = new StickmanMovement[enemiesPerStage];
                for (int e = 0; e < enemiesPerStage; e++)
                {
                    var enemy = new SceneObject($"Enemy{s}.{e}");
                    enemy.Transform.SetParent(stage.Transform, false);
                    list[e] = enemy.AddComponent<StickmanMovement>();
                }
                _enemies.Add(list);
            }
        });
    }

    [Fact]
    public void First_stage_is_entered_on_the_second_frame_and_only_it()
    {
        BuildStages(2);
        Frames(1);
        // Nothing runs after one frame. This pins the delay, so an entry that came a frame early
        // would fail here.
        Assert.All(_enemies.SelectMany(e => e), e => Assert.False(e.isMoving));
        Frames(1);
        Assert.All(_enemies[0], e => Assert.True(e.isMoving));
        Assert.All(_enemies[1], e => Assert.False(e.isMoving));
        Assert.Equal(2, _controller._stages.Count);
    }

    [Fact]
    public void Q_enters_the_next_stage_and_is_ignored_on_the_last()
    {
        BuildStages(2);
        Frames(2);
        Keys.Tap(Key.Q);
        Frames(1);
        Assert.Equal(1, _controller.stageIndex);
        Assert.All(_enemies[1], e => Assert.True(e.isMoving));

        // Opened after the valid step, so it holds only what the press on the last stage logs.
        using var log = EngineLog.Capture();
        Keys.Tap(Key.Q);
        Frames(1);
        Assert.Equal(1, _controller.stageIndex);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_level_without_stages_enters_nothing_and_logs_no_error()
    {
        // Opened before the scene is built, so errors logged while an empty level loads are caught
        // too.
        using var log = EngineLog.Capture();
        BuildStages(0);
        Frames(2);
        Keys.Tap(Key.Q);
        Frames(1);
        Assert.Empty(_controller._stages);
        Assert.Equal(0, _controller.stageIndex);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Entering_a_stage_twice_restarts_its_enemies_without_duplicating_them()
    {
        BuildStages(1, enemiesPerStage: 3);
        Frames(2);
        var stage = _controller._stages[0];
        // The enemies are stopped first, so that finding them moving again can only be the work of
        // the second entry.
        foreach (var e in _enemies[0]) e.StopMovement();
        stage.OnComeToStage();
        // A second entry that collected the children again on top of the old list would give 6
        // here.
        Assert.Equal(3, stage._enemies.Count);
        Assert.All(_enemies[0], e => Assert.True(e.isMoving));
    }
}
