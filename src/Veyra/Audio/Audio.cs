namespace Veyra;

/// <summary>
/// Sound for the whole engine: effects with a volume and a pitch, one loop, a master volume and mute, over the
/// device in force. Until a window opens an output (and in every headless run) the device is a
/// <see cref="NullAudioDevice"/>, so nothing ever fails for lack of sound. Main thread only.
/// </summary>
public static class Audio
{
    private sealed class State : StaticState<State>
    {
        public IAudioDevice Device = new NullAudioDevice();
        public float MasterVolume = 1f;
        public bool Muted;
        public bool Suspended;
        public AudioClip? Loop;

        protected override void Discard() => Device.Dispose();
    }

    private static State S => State.Current;

    internal static void Reset() => State.Reset();

    public static IAudioDevice Device => S.Device;

    /// <summary>The null device in force, or null when sound goes to a real output.</summary>
    public static NullAudioDevice? Recorder => S.Device as NullAudioDevice;

    /// <summary>Puts <paramref name="device"/> in force (the one before is disposed); the master volume and mute carry over.</summary>
    public static void Use(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var old = S.Device;
        if (ReferenceEquals(old, device)) return;
        S.Device = device;
        S.Loop = null;
        old.Dispose();
        ApplyMaster();
    }

    /// <summary>
    /// Opens the output <paramref name="mode"/> asks for and puts it in force. <paramref name="open"/> opens the real
    /// output (null when it fails); <paramref name="hasOutput"/> says whether the machine has one worth trying.
    /// Whatever fails, the null device is put in force: with a warning when an output was tried and refused.
    /// </summary>
    public static IAudioDevice Open(AudioMode mode, Func<IAudioDevice?> open, Func<bool>? hasOutput = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        IAudioDevice? device = null;
        if (mode == AudioMode.Off) EngineLog.Info("Audio: sound is off.");
        else if (mode == AudioMode.Auto && !(hasOutput ?? AudioEnvironment.HasOutput)())
            EngineLog.Info("Audio: no sound output here (" + AudioEnvironment.WhyNoOutput() + "); sounds are recorded, not played.");
        else
        {
            try { device = open(); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                EngineLog.Warning("Audio: " + ex.Message);
            }
            if (device is null) EngineLog.Warning("Audio: the sound output could not be opened; the game runs silent.");
            else EngineLog.Info("Audio: sound output open.");
        }
        Use(device ?? new NullAudioDevice());
        return S.Device;
    }

    /// <summary>Opens the window library's output.</summary>
    public static IAudioDevice OpenWindowOutput(AudioMode mode) => Open(mode, WindowAudioDevice.TryOpen);

    public static float MasterVolume
    {
        get => S.MasterVolume;
        set
        {
            S.MasterVolume = Math.Clamp(value, 0f, 1f);
            ApplyMaster();
        }
    }

    public static bool Muted
    {
        get => S.Muted;
        set
        {
            S.Muted = value;
            ApplyMaster();
        }
    }

    /// <summary>Silent while the window holds the game in the background; the player's mute stays as it was.</summary>
    public static bool Suspended
    {
        get => S.Suspended;
        set
        {
            S.Suspended = value;
            ApplyMaster();
        }
    }

    /// <summary>Flips mute; returns the new state.</summary>
    public static bool ToggleMute() => Muted = !Muted;

    public static void Prepare(AudioClip clip) => S.Device.Prepare(clip);

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> (0..1) and <paramref name="pitch"/> (1: as recorded).</summary>
    public static void Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        S.Device.Play(clip, Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, 0.1f, 4f));
    }

    /// <summary>The loop playing, or null.</summary>
    public static AudioClip? Loop => S.Loop;

    /// <summary>Starts <paramref name="clip"/> as the one loop (a loop already playing stops).</summary>
    public static void PlayLoop(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        S.Loop = clip;
        S.Device.PlayLoop(clip, Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, 0.1f, 4f));
    }

    public static void SetLoop(float volume, float pitch = 1f)
    {
        if (S.Loop is null) return;
        S.Device.SetLoop(Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, 0.1f, 4f));
    }

    public static void StopLoop()
    {
        if (S.Loop is null) return;
        S.Loop = null;
        S.Device.StopLoop();
    }

    /// <summary>Once a frame (the window host calls it).</summary>
    public static void Update() => S.Device.Update();

    private static void ApplyMaster() => S.Device.SetMasterVolume(S.Muted || S.Suspended ? 0f : S.MasterVolume);
}
