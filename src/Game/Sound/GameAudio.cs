using Veyra;

/// <summary>
/// How the game plays its sounds: each by name from <see cref="GameSounds"/>, with a small random change of pitch so
/// repeats do not grate, and never the same sound twice within <see cref="Gap"/> (a blast that breaks five
/// stickmen at once is one collapse, not five stacked). The sounds are made on a worker thread as the game starts.
/// </summary>
public static class GameAudio
{
    /// <summary>Shortest time between two plays of one sound.</summary>
    public const float Gap = 0.05f;

    /// <summary>How far the pitch of a play may stray from the recorded one, as a fraction.</summary>
    public const float PitchSpread = 0.04f;

    /// <summary>Seed of the pitch changes: the same run sounds the same.</summary>
    public const int Seed = 7;

    private sealed class State : StaticState<State>
    {
        public Task<GameSounds>? Making;
        public Random Pitch = new(Seed);
        public readonly Dictionary<string, float> LastPlayed = new(StringComparer.Ordinal);
        public bool Prepared;
        public bool FailureLogged;
    }

    private static State S => State.Current;

    internal static void Reset() => State.Reset();

    /// <summary>Starts making the sounds off the main thread (at most once per run).</summary>
    public static void BeginMaking() => BeginMaking(GameSounds.Make);

    internal static void BeginMaking(Func<GameSounds> make) => S.Making ??= Task.Run(make);

    /// <summary>The sounds; waits for them if they are still being made. Null if making them failed (the game plays on, silent).</summary>
    public static GameSounds? Sounds
    {
        get
        {
            BeginMaking();
            try
            {
                return S.Making!.GetAwaiter().GetResult();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                if (!S.FailureLogged) EngineLog.Warning("Sounds could not be made; the game runs silent: " + ex.Message);
                S.FailureLogged = true;
                return null;
            }
        }
    }

    /// <summary>Hands every sound to the device once, so no first play pays for the upload.</summary>
    public static void Prepare()
    {
        if (S.Prepared) return;
        S.Prepared = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Sounds is not { } sounds) return;
        var waited = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        foreach (var clip in sounds.All) Audio.Prepare(clip);
        var total = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        EngineLog.Info(FormattableString.Invariant(
            $"Sounds: {GameSounds.Names.Count} made in {sounds.MakeTime.TotalMilliseconds:0} ms off the main thread; the level waited {waited.TotalMilliseconds:0.0} ms for them and {(total - waited).TotalMilliseconds:0.0} ms to hand them to the device."));
    }

    /// <summary>Plays the sound <paramref name="name"/> at <paramref name="volume"/>, its pitch varied a little around <paramref name="pitch"/>.</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (Sounds is not { } sounds) return;
        float now = Time.TimeSinceStart;
        if (S.LastPlayed.TryGetValue(name, out var last) && now - last < Gap && now >= last) return;
        S.LastPlayed[name] = now;
        float spread = (float)(S.Pitch.NextDouble() * 2.0 - 1.0) * PitchSpread;
        Audio.Play(sounds[name], volume, pitch * (1f + spread));
    }

    /// <summary>Starts the sound <paramref name="name"/> as the loop.</summary>
    public static void PlayLoop(string name, float volume)
    {
        if (Sounds is { } sounds) Audio.PlayLoop(sounds[name], volume);
    }

    /// <summary>Stops the loop if it is the sound <paramref name="name"/>.</summary>
    public static void StopLoop(string name)
    {
        if (Audio.Loop?.Name == name) Audio.StopLoop();
    }
}
