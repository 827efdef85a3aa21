/*
 * Covers the audio front end: which device it ends up with, what it forwards to that device, what
 * the silent null device records, the WAV image of a clip, and the detection of a virtual display.
 * A fake device stands in for real output, except in one test that opens the machine's own. The
 * device, volume and mute are static state, so the tests also check that an engine reset closes
 * the device and restores the defaults.
 */
using Veyra;

namespace Veyra.Tests.Audio;

public sealed class AudioTests : EngineFixture
{
    /// <summary>
    /// 441 samples at 44100 Hz last 10 ms, and the factor 0.5 keeps them well inside the range of a
    /// sample.
    /// </summary>
    private static readonly AudioClip Beep = new("beep", Enumerable.Range(0, 441).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray(), 44100);

    /// <summary>A device that counts what reaches it and whether it was closed.</summary>
    private sealed class FakeDevice : IAudioDevice
    {
        /// <summary>
        /// Calls are kept in order as text; those with numbers use the invariant culture, so
        /// comparisons hold under any locale.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts outside the volume range, so a test can tell a volume that was passed on from one
        /// never set.
        /// </summary>
        public float Master = -1f;
        public bool Disposed;
        public bool IsAudible => true;
        public void Prepare(AudioClip clip) => Calls.Add("prepare " + clip.Name);
        public void Play(AudioClip clip, float volume, float pitch) => Calls.Add(FormattableString.Invariant($"play {clip.Name} {volume} {pitch}"));
        public void PlayLoop(AudioClip clip, float volume, float pitch) => Calls.Add("loop " + clip.Name);
        public void SetLoop(float volume, float pitch) => Calls.Add(FormattableString.Invariant($"set {volume}"));
        public void StopLoop() => Calls.Add("stop");
        public void SetMasterVolume(float volume) => Master = volume;
        public void Update() { }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// A null level means that no warning may appear. In the second row opening would succeed,
    /// which shows that automatic mode must not even try without an output.
    /// </summary>
    public static TheoryData<AudioMode, bool, string, bool, LogLevel?> Openings => new()
    {
        // mode, the machine has an output, what opening does, a real device results, what the log says
        { AudioMode.Off, true, "opens", false, LogLevel.Info },
        { AudioMode.Auto, false, "opens", false, LogLevel.Info },
        { AudioMode.Auto, true, "opens", true, null },
        { AudioMode.Auto, true, "fails", false, LogLevel.Warning },
        { AudioMode.On, false, "fails", false, LogLevel.Warning },
        { AudioMode.On, true, "throws", false, LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Opening_falls_back_to_the_null_device_whenever_there_is_no_output_or_it_fails(AudioMode mode, bool hasOutput, string opening, bool real, LogLevel? logged)
    {
        using var log = EngineLog.Capture();
        var fake = new FakeDevice();
        int tries = 0;
        IAudioDevice? Open()
        {
            // Counted before the outcome is chosen, so an attempt that throws is counted too.
            tries++;
            return opening switch
            {
                "opens" => fake,
                "throws" => throw new DllNotFoundException("no sound library"),
                _ => null,
            };
        }

        // The output check is passed in as well, so the result does not depend on the machine
        // running the test.
        var device = Veyra.Audio.Open(mode, Open, () => hasOutput);

        Assert.Same(device, Veyra.Audio.Device);
        Assert.Equal(real, device is FakeDevice);
        // A recorder exists only while the null device is in use.
        Assert.Equal(real, Veyra.Audio.Recorder is null);
        // Nothing is tried when sound is off, or in the automatic mode on a machine without output.
        Assert.Equal(mode == AudioMode.Off || (mode == AudioMode.Auto && !hasOutput) ? 0 : 1, tries);
        // Checked in both directions: a warning must be there when expected and absent otherwise.
        // An info line is only checked for presence.
        Assert.Equal(logged == LogLevel.Warning, log.Messages(LogLevel.Warning).Any(m => m.StartsWith("Audio:", StringComparison.Ordinal)));
        if (logged == LogLevel.Info) Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Audio:", StringComparison.Ordinal));
        // The game plays on whatever came out.
        Veyra.Audio.Play(Beep);
    }

    [Fact]
    public void The_window_librarys_output_on_this_machine_either_opens_or_leaves_the_null_device_with_a_warning()
    {
        using var log = EngineLog.Capture();
        var device = Veyra.Audio.OpenWindowOutput(AudioMode.On);
        // Either outcome is valid, as it depends on the machine; a silent result must come with
        // its warning.
        if (device.IsAudible) Assert.Null(Veyra.Audio.Recorder);
        else Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("could not be opened", StringComparison.Ordinal));
        Veyra.Audio.Play(Beep, 0.5f, 1.1f);
        Veyra.Audio.PlayLoop(Beep);
        Veyra.Audio.Update();
        Engine.Reset();
        Assert.IsType<NullAudioDevice>(Veyra.Audio.Device);
    }

    [Fact]
    public void Master_volume_and_mute_reach_the_device_and_a_reset_closes_it()
    {
        var fake = new FakeDevice();
        // Set before the device is attached, so attaching it has to hand over the current volume.
        Veyra.Audio.MasterVolume = 0.4f;
        Veyra.Audio.Use(fake);
        Assert.Equal(0.4f, fake.Master);
        // Muting sends 0 to the device but keeps the master volume, which is why the second toggle
        // brings back 0.4.
        Veyra.Audio.ToggleMute();
        Assert.Equal(0f, fake.Master);
        Veyra.Audio.ToggleMute();
        Assert.Equal(0.4f, fake.Master);
        Veyra.Audio.Play(Beep, 2f, 9f); // clamped
        // Volume 2 is limited to 1 and pitch 9 to 4 before the device sees them.
        Assert.Equal("play beep 1 4", fake.Calls[^1]);

        Engine.Reset();
        Assert.True(fake.Disposed);
        Assert.IsType<NullAudioDevice>(Veyra.Audio.Device);
        Assert.False(Veyra.Audio.Muted);
        Assert.Equal(1f, Veyra.Audio.MasterVolume);
    }

    [Fact]
    public void The_null_device_records_effects_and_the_loop_with_their_game_time_and_the_mute()
    {
        var recorder = Veyra.Audio.Recorder!;
        Host.RunFor(0.5f);
        Veyra.Audio.Play(Beep, 0.7f, 1.2f);
        Veyra.Audio.StopLoop(); // no loop: nothing
        Veyra.Audio.PlayLoop(Beep, 0.3f);
        // Changes the running loop without adding an event; the new volume shows up later in the
        // stop event.
        Veyra.Audio.SetLoop(0.6f);
        Assert.Equal(0.6f, recorder.LoopVolume);
        Host.RunFor(1f);
        // Muted before the loop stops, so only the last event carries a master volume of 0.
        Veyra.Audio.Muted = true;
        Veyra.Audio.StopLoop();
        Assert.Null(recorder.Loop);
        Assert.Null(Veyra.Audio.Loop);

        Assert.Equal(
            [(AudioEventKind.Effect, 0.7f, 1.2f, 1f), (AudioEventKind.LoopStart, 0.3f, 1f, 1f), (AudioEventKind.LoopStop, 0.6f, 1f, 0f)],
            recorder.Events.Select(e => (e.Kind, e.Volume, e.Pitch, e.Master)));
        Assert.Equal(0.5f, recorder.Events[0].Time, 3);
        // 0.5 s before the effect plus 1 s of loop; times come from the game clock, not from wall
        // time.
        Assert.Equal(1.5f, recorder.Events[2].Time, 3);
        Assert.All(recorder.Events, e => Assert.Equal("beep", e.Name));
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wav_image()
    {
        var wav = Beep.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own 8-byte chunk header.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal((short)1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        // One channel of 2-byte samples gives 882 bytes of data.
        Assert.Equal(441 * 2, BitConverter.ToInt32(wav, 40));
        // Samples start after the 44-byte header, so sample 5 is at byte 54; its value of about
        // 0.4207 scales to 13786.
        Assert.Equal((short)Math.Round(Beep.Samples[5] * short.MaxValue), BitConverter.ToInt16(wav, 44 + 10));
    }

    [Theory]
    [InlineData(":99", "/tmp/xvfb-run.AbC123/Xauthority", true)]
    [InlineData(":0", "/home/player/.Xauthority", false)]
    [InlineData(null, "/tmp/xvfb-run.AbC123/Xauthority", false)]
    public void A_display_started_by_xvfb_run_counts_as_virtual_and_has_no_sound_output(string? display, string auth, bool isVirtual)
    {
        // Environment variables belong to the whole process, so the old values are kept here and
        // put back even when an assertion fails.
        var (oldDisplay, oldAuth) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("XAUTHORITY"));
        try
        {
            // A null value removes the variable, which gives the case with no display at all.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("XAUTHORITY", auth);
            Assert.Equal(isVirtual, AudioEnvironment.IsVirtualDisplay());
            // The reason is checked only for the virtual display, since otherwise it may depend on
            // the machine.
            if (isVirtual) Assert.Equal("a virtual display", AudioEnvironment.WhyNoOutput());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("XAUTHORITY", oldAuth);
        }
    }
}
