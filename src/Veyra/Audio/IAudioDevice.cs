namespace Veyra;

/// <summary>
/// Where sounds go: the window library's audio output, or <see cref="NullAudioDevice"/> when there is none.
/// Called on the main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound reaches a speaker.</summary>
    bool IsAudible { get; }

    /// <summary>Gets <paramref name="clip"/> ready, so its first play costs nothing.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Plays <paramref name="clip"/> once; a clip may overlap itself.</summary>
    void Play(AudioClip clip, float volume, float pitch);

    /// <summary>Plays <paramref name="clip"/> over and over, replacing the loop playing before.</summary>
    void PlayLoop(AudioClip clip, float volume, float pitch);

    void SetLoop(float volume, float pitch);

    void StopLoop();

    /// <summary>Volume of everything, 0..1 (0 while muted).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once a frame: keeps the loop's stream fed.</summary>
    void Update();
}
