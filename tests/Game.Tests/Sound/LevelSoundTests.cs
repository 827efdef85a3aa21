using Veyra;
using S = GameSounds;

namespace Game.Tests.Sound;

/// <summary>What the null device hears of a scripted play-through of the level.</summary>
public sealed class LevelSoundTests : GameFixture
{
    [Fact]
    public void The_scripted_level_plays_each_effect_in_order_at_its_moment()
    {
        var run = ScriptedRun.Attach(ScriptedRun.LevelScript, Keys);
        var marks = new Dictionary<string, float>();
        run.Marked += m => marks[m] = Time.TimeSinceStart;
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.StartScene);
        Assert.True(Host.RunUntil(() => run.Finished, 90f), "the script did not finish");

        var events = Audio.Recorder!.Events;
        var effects = events.Where(e => e.Kind == AudioEventKind.Effect).ToList();
        List<AudioEvent> Of(string name) => effects.Where(e => e.Name == name).ToList();
        AudioEvent FirstAfter(string name, float t) => effects.First(e => e.Name == name && e.Time >= t);

        // The rotor loops from the level's start until the helicopter is hit, and only then.
        Assert.Equal(AudioEventKind.LoopStart, events[0].Kind);
        Assert.Equal(S.Rotor, events[0].Name);
        Assert.True(events[0].Time < marks["start"]);
        var stop = Assert.Single(events, e => e.Kind == AudioEventKind.LoopStop);
        Assert.Equal(S.Rotor, stop.Name);
        Assert.InRange(stop.Time, marks["jetpacks"], marks["helicopter"]);
        Assert.Contains(effects, e => e.Name == S.Blast && e.Time == stop.Time);
        Assert.Contains(effects, e => e.Name == S.HelicopterFall && e.Time == stop.Time);

        // Every shot is heard, from alternating hands starting with the right.
        var shots = effects.Where(e => e.Name is S.ShotRight or S.ShotLeft).ToList();
        Assert.Equal(run.Shots, shots.Count);
        Assert.All(shots.Select((e, i) => (e, i)), x => Assert.Equal(x.i % 2 == 0 ? S.ShotRight : S.ShotLeft, x.e.Name));

        // The first stickman: a shot, its hit a moment later, the second shot and its collapse, before the screenshot.
        var firstHit = FirstAfter(S.Hit, 0f);
        Assert.InRange(firstHit.Time - shots[0].Time, 0.01f, 0.4f);
        var firstCollapse = FirstAfter(S.Collapse, 0f);
        Assert.InRange(firstCollapse.Time - shots[1].Time, 0.01f, 0.4f);
        Assert.InRange(firstCollapse.Time, marks["stage1"], marks["collapse"]);

        // Both barrels blow up in stage two, each with the collapse of what it broke in the same frame.
        var barrelBlasts = Of(S.Blast).Where(e => e.Time < marks["barrels"]).ToList();
        Assert.Equal(2, barrelBlasts.Count);
        Assert.All(barrelBlasts, b => Assert.True(b.Time > marks["stage2"]));
        Assert.All(barrelBlasts, b => Assert.Contains(effects, e => e.Name == S.Collapse && e.Time == b.Time));

        // The beam charges, and lets go 1.5 s later, in stage three.
        var charge = Assert.Single(Of(S.BeamCharge));
        var release = Assert.Single(Of(S.BeamRelease));
        Assert.InRange(charge.Time, marks["stage3"], marks["beam"]);
        Assert.InRange(release.Time - charge.Time, 1.5f - 0.02f, 1.5f + 0.02f);

        // The success fanfare with the success screen, 3 s after the helicopter went down; it is the last sound.
        var success = Assert.Single(Of(S.Success));
        Assert.InRange(success.Time - stop.Time, Helicopter.SuccessDelay - 0.02f, Helicopter.SuccessDelay + 0.02f);
        Assert.InRange(success.Time, marks["helicopter"], marks["success"]);
        Assert.Equal(success, effects[^1]);

        // Repeats vary a little in pitch around the sound's own.
        var shotPitches = shots.Where(e => e.Name == S.ShotRight).Select(e => e.Pitch).ToList();
        Assert.All(shotPitches, p => Assert.InRange(p, 1f - GameAudio.PitchSpread, 1f + GameAudio.PitchSpread));
        Assert.True(shotPitches.Distinct().Count() > shotPitches.Count / 2, "repeated shots sound at different pitches");
        Assert.All(events, e => Assert.Equal(1f, e.Master));
    }
}
