namespace Veyra;

/// <summary>
/// The device of a machine without sound output (a virtual display, a test run): it plays nothing and records
/// every request, so tests can check what would have been heard and when.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> _events = new();
    private float _master = 1f;
    private string? _loop;
    private float _loopVolume, _loopPitch;

    public bool IsAudible => false;

    /// <summary>Every effect, loop start and loop stop, in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The effects only.</summary>
    public IEnumerable<AudioEvent> Effects => _events.Where(e => e.Kind == AudioEventKind.Effect);

    /// <summary>Name of the loop playing now, or null.</summary>
    public string? Loop => _loop;

    public float LoopVolume => _loopVolume;

    public float MasterVolume => _master;

    public void Prepare(AudioClip clip) { }

    public void Play(AudioClip clip, float volume, float pitch) => Record(AudioEventKind.Effect, clip.Name, volume, pitch);

    public void PlayLoop(AudioClip clip, float volume, float pitch)
    {
        _loop = clip.Name;
        _loopVolume = volume;
        _loopPitch = pitch;
        Record(AudioEventKind.LoopStart, clip.Name, volume, pitch);
    }

    public void SetLoop(float volume, float pitch)
    {
        _loopVolume = volume;
        _loopPitch = pitch;
    }

    public void StopLoop()
    {
        if (_loop is null) return;
        Record(AudioEventKind.LoopStop, _loop, _loopVolume, _loopPitch);
        _loop = null;
    }

    public void SetMasterVolume(float volume) => _master = volume;

    public void Update() { }

    public void Clear() => _events.Clear();

    private void Record(AudioEventKind kind, string name, float volume, float pitch) =>
        _events.Add(new AudioEvent(kind, name, volume, pitch, _master, Veyra.Time.TimeSinceStart));

    public void Dispose() { }
}
