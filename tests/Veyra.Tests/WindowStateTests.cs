/*
 * Feeds window focus and minimized states to the host and checks what reaches components,
 * application events, audio and game time. A Recorder component logs the callbacks it receives,
 * and the tests compare that log in order. Callbacks are expected straight from SetWindowState,
 * whereas clock changes need frames to run.
 */
using Veyra;

namespace Veyra.Tests;

/// <summary>The window's focus and minimized state reaching the engine through the host: focus and pause callbacks, game time held.</summary>
public sealed class WindowStateTests : EngineFixture
{
    private Recorder Make()
    {
        var r = new SceneObject("r").AddComponent<Recorder>();
        Host.RunFrames(1);
        // The first frame is run and its entries dropped, so the log holds only what the window
        // state causes.
        r.Log.Clear();
        return r;
    }

    [Fact]
    public void Losing_the_focus_raises_focus_and_pause_and_holds_game_time_until_it_is_back()
    {
        var r = Make();
        var events = new List<string>();
        Application.FocusChanged += f => events.Add("focus " + f);
        Application.PauseChanged += p => events.Add("pause " + p);

        var sound = new NullAudioDevice();
        global::Veyra.Audio.Use(sound);
        Host.SetWindowState(focused: false, minimized: false);
        Assert.Equal(new[] { "r.Focus:False", "r.Pause:True" }, r.Log);
        Assert.Equal(0f, sound.MasterVolume);
        Assert.Equal(new[] { "focus False", "pause True" }, events);
        Assert.True(Application.IsPaused);
        Assert.False(Application.IsFocused);

        // Reported again every frame: nothing new is raised, and the game's clock stands still while real time runs.
        double game = Time.TimeSinceStart, real = Time.RealtimeSinceStartup;
        // Real time must gain over 0.4 seconds in 30 frames, while game time must not move at all.
        for (int i = 0; i < 30; i++)
        {
            Host.SetWindowState(false, false);
            Host.RunFrames(1);
        }
        Assert.Equal(game, Time.TimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.True(Time.RealtimeSinceStartup > real + 0.4);

        r.Log.Clear();
        Host.SetWindowState(true, false);
        Assert.Equal(new[] { "r.Focus:True", "r.Pause:False" }, r.Log);
        Assert.Equal(1f, sound.MasterVolume);
        Assert.False(global::Veyra.Audio.Muted);
        Host.RunFrames(1);
        Assert.True(Time.TimeSinceStart > game);
        Assert.False(Application.IsPaused);
    }

    [Fact]
    public void Minimized_pauses_even_where_the_focus_alone_does_not()
    {
        var r = Make();
        // With this off, losing the focus is still reported but no longer pauses; only minimizing
        // does.
        Host.PauseWhenUnfocused = false;
        Host.SetWindowState(false, false);
        Assert.Equal(new[] { "r.Focus:False" }, r.Log);
        Assert.False(Host.IsPausedByWindow);

        // The focus was already lost, so this change adds just the pause entry.
        Host.SetWindowState(false, true);
        Assert.Equal(new[] { "r.Focus:False", "r.Pause:True" }, r.Log);
        // Both states change back in one call, and focus is reported before the pause ends.
        Host.SetWindowState(true, false);
        Assert.Equal(new[] { "r.Focus:False", "r.Pause:True", "r.Focus:True", "r.Pause:False" }, r.Log);
    }
}
