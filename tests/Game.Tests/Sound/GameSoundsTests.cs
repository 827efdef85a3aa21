/*
 * Checks the synthesised clips as plain sample data, then checks playback by reading what
 * Audio.Recorder logged after calls to GameAudio. The playback tests step frames between sounds,
 * because a repeat of one sound within a frame is dropped. The recorder keeps accumulating until
 * it is cleared, so a test that compares two sequences has to clear it in between.
 */
using Veyra;

namespace Game.Tests.Sound;

/// <summary>The sounds made at start-up, and how the game plays them.</summary>
public sealed class GameSoundsTests : GameFixture
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; this way the set
    /// is synthesised once for all the names.
    /// </summary>
    private static readonly GameSounds Made = GameSounds.Make();

    /// <summary>
    /// Built from the game's own list, so a sound added there becomes a test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Names => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_short_audible_within_range_and_starts_and_ends_without_a_click(string name)
    {
        var clip = Made[name];
        var s = clip.Samples;
        Assert.InRange(clip.Duration, 0.1f, 1.7f);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.75f);
        // Catches a clip that passes the peak check with one lone spike: a single 0.5 sample among
        // 10,000 otherwise silent ones gives an rms of only 0.005.
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(rms > 0.03, $"rms {rms:0.000}");
        if (name == GameSounds.Rotor)
        {
            // A loop: its end runs into its start as smoothly as any two neighbouring samples.
            float seam = MathF.Abs(s[^1] - s[0]);
            // Pairs each sample with its successor. For samples 0, 0.2, 0.1 the largest step is
            // 0.2 and the seam is 0.1, so that loop would pass.
            float largestStep = s.Zip(s.Skip(1)).Max(p => MathF.Abs(p.Second - p.First));
            Assert.True(seam <= largestStep, $"seam {seam} vs largest step {largestStep}");
        }
        else
        {
            // A one-shot sound has to begin and end near zero, since a jump from or to silence is
            // heard as a click.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"starts at {s[0]}, ends at {s[^1]}");
        }
    }

    [Fact]
    public void The_sounds_are_the_same_in_every_run_and_the_two_hands_differ()
    {
        // The samples are compared exactly, so the synthesis may not depend on the clock or on
        // unseeded randomness.
        var again = GameSounds.Make();
        Assert.All(GameSounds.Names, n => Assert.Equal(Made[n].Samples, again[n].Samples));
        Assert.NotEqual(Made[GameSounds.ShotRight].Samples, Made[GameSounds.ShotLeft].Samples);
    }

    [Fact]
    public void Repeats_vary_in_pitch_the_same_way_each_run_and_one_sound_is_not_stacked_within_a_frame()
    {
        List<float> Pitches()
        {
            // Twelve calls leave six effects, one for each round. The result covers everything
            // recorded so far, not just this call's sounds.
            var list = new List<float>();
            for (int i = 0; i < 6; i++)
            {
                GameAudio.Play(GameSounds.Hit);
                GameAudio.Play(GameSounds.Hit); // the same frame: dropped
                Frames(5);
            }
            return Audio.Recorder!.Effects.Select(e => e.Pitch).ToList();
        }

        var first = Pitches();
        Assert.Equal(6, first.Count);
        // One coincidental repeat among the six pitches is tolerated.
        Assert.True(first.Distinct().Count() >= 5, string.Join(", ", first));
        Assert.All(first, p => Assert.InRange(p, 1f - GameAudio.PitchSpread, 1f + GameAudio.PitchSpread));

        // A new run of the game (the engine's clock goes on) starts the same sequence again.
        GameLayer.Reset(ResetScope.Run);
        // Without this the second call would return the first six pitches as well, twelve in all.
        Audio.Recorder!.Clear();
        Assert.Equal(first, Pitches());
    }

    [Fact]
    public void When_the_sounds_cannot_be_made_the_game_plays_on_silent_with_one_warning()
    {
        using var log = EngineLog.Capture();
        // The failing factory is handed over before the scene loads, so the level starts with no
        // sounds available.
        GameAudio.BeginMaking(() => throw new InvalidOperationException("no synthesis today"));
        GameScenes.RegisterAll();
        Scenes.Load(GameScenes.GameScene);
        Frames(3);
        var level = GameSceneBuilder.Current!;
        level.Shooting.Shoot();
        level.Stickmen[0].StickmanInteraction!.Interact();
        Frames(3);

        Assert.Empty(Audio.Recorder!.Events);
        Assert.True(level.Stickmen[0].StickmanInteraction!.isSecond, "the hit still lands");
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("no synthesis today", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mute_key_silences_everything_until_pressed_again()
    {
        Build(() => new SceneObject("Keys").AddComponent<SoundKeys>());
        Frames(1);
        Keys.Tap(SoundKeys.MuteKey);
        Frames(1);
        Assert.True(Audio.Muted);
        // A muted sound is still recorded, with a master volume of 0, which is why the last check
        // expects 0 and then 1. The frames stepped before the second play keep it from being
        // dropped as a repeat.
        GameAudio.Play(GameSounds.Success);
        Assert.Equal(0f, Audio.Recorder!.MasterVolume);
        Frames(5);
        Keys.Tap(SoundKeys.MuteKey);
        Frames(1);
        Assert.False(Audio.Muted);
        GameAudio.Play(GameSounds.Success);
        Assert.Equal([0f, 1f], Audio.Recorder.Effects.Select(e => e.Master));
    }
}
