/*
 * Attaches whole scripts to the simulated keys and lets the host run frames until they finish,
 * with a limit of 90 seconds. The level script is judged by the state it leaves in the scene, the
 * ads script by the marks it raises, the ads the presenter was given and the failure text. In
 * both, the script is attached and its marks are subscribed to before the start scene loads, so
 * the first mark is not lost.
 */
using Veyra;

namespace Game.Tests.Scripting;

public sealed class ScriptedRunTests : GameFixture
{
    [Fact]
    public void The_level_script_plays_from_the_start_scene_to_the_success_screen_breaking_everything()
    {
        using var log = EngineLog.Capture();
        var run = ScriptedRun.Attach(ScriptedRun.LevelScript, Keys);
        var marks = new List<string>();
        run.Marked += marks.Add;
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.StartScene);
        int peak = 0;
        Assert.True(Host.RunUntil(() =>
        {
            // Sampled while the script runs, because the final state cannot show how many cubes
            // were moving at once.
            if (run.Started) peak = Math.Max(peak, run.CountMovingVoxels());
            return run.Finished;
        }, 90f), "the script did not finish");

        // Read only now: the run begins in the start scene, and the level exists once the script
        // has moved on to the game scene.
        var level = GameSceneBuilder.Current!;
        Assert.Equal(ScriptedRun.LevelMarks, marks);
        Assert.True(level.UI.successUI!.ActiveSelf);
        Assert.True(level.Helicopter.confettis!.ActiveSelf);
        Assert.True(level.Helicopter.confettis.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 0, "confetti is flying");
        Assert.All(level.Stickmen, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.All(level.Jetpacks, j => Assert.False(j.SceneObject.ActiveSelf));
        Assert.All(level.Boxes, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(level.Barrels, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.All(level.Riders, r => Assert.False(r._rigidbody!.IsKinematic));
        Assert.Equal(3, level.Stages.stageIndex + 1);
        Assert.True(run.VoxelBodies.Count > 1000);
        Assert.True(peak > 300, $"peak of {peak} cubes moving at once");
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// One case for each way an ad can end. Null means that the run reports no failure; otherwise
    /// both ads' outcomes are joined into one text, the interstitial first.
    /// </summary>
    [Theory]
    [InlineData(Platform.Mediation.MediationAnswerPolicy.WatchToEnd, null)]
    [InlineData(Platform.Mediation.MediationAnswerPolicy.CloseEarly, "interstitial left early, rewarded left early")]
    [InlineData(Platform.Mediation.MediationAnswerPolicy.FailToShow, "interstitial failed: The ad could not be shown., rewarded failed: The ad could not be shown.")]
    public void The_ads_script_shows_the_developer_ads_through_the_presenter_and_says_when_they_went_wrong(Platform.Mediation.MediationAnswerPolicy answer, string? failure)
    {
        using var log = EngineLog.Capture();
        var presenter = new Platform.Mediation.HeadlessAdPresenter(answer);
        Platform.Mediation.MediationAdPresenters.Current = presenter;
        var keys = new SceneObject("Ad Keys").AddComponent<AdDeveloperKeys>();
        // The object is made before the scene load below, which would otherwise remove it and
        // leave the script's ad keys without a receiver.
        SceneObject.KeepAcrossLoads(keys.SceneObject);
        var run = ScriptedRun.Attach(ScriptedRun.AdsScript, Keys);
        var marks = new List<string>();
        run.Marked += marks.Add;
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.StartScene);
        Assert.True(Host.RunUntil(() => run.Finished, 90f), "the script did not finish");

        // The marks are the same in all three cases, so an ad that is closed early or fails must
        // not stop the script.
        Assert.Equal(["start", "interstitial", "rewarded-progress", "rewarded-end", "banner"], marks);
        Assert.Equal([AdDeveloperKeys.Interstitial, AdDeveloperKeys.Rewarded], presenter.Shown);
        Assert.Equal("Castle Dash", presenter.Banner?.PromotedAppName);
        Assert.Equal(failure, run.Failure);
        // Two ads that go wrong still produce a single error line, since the script reports them
        // together.
        Assert.Equal(failure is null ? 0 : 1, log.Messages(LogLevel.Error).Count(m => m.Contains("ads script", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_script_is_refused()
    {
        // The refusal comes from Attach itself, before any scene is loaded or frame run.
        Assert.Throws<ArgumentException>(() => ScriptedRun.Attach("nope", Keys));
    }
}
