using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veyra;

/// <summary>
/// The window library's audio output. Each clip becomes a sound with a few aliases, so a clip fired again
/// while it still plays overlaps instead of restarting; the loop is a music stream over a WAV image kept in
/// native memory for as long as the stream reads it.
/// </summary>
internal sealed unsafe class WindowAudioDevice : IAudioDevice
{
    /// <summary>Copies of a clip that can sound at once.</summary>
    private const int Voices = 4;

    private readonly Dictionary<AudioClip, Entry> _sounds = new(ReferenceEqualityComparer.Instance);
    private Music _music;
    private byte* _musicData;
    private bool _hasMusic;
    private bool _disposed;

    private sealed class Entry
    {
        public required Sound[] Voices;
        public int Next;
    }

    private WindowAudioDevice() { }

    /// <summary>Opens the default output; null when it cannot be opened.</summary>
    public static WindowAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new WindowAudioDevice();
    }

    public bool IsAudible => true;

    public void Prepare(AudioClip clip) => EntryOf(clip);

    public void Play(AudioClip clip, float volume, float pitch)
    {
        var entry = EntryOf(clip);
        if (entry is null) return;
        var sound = entry.Voices[entry.Next];
        entry.Next = (entry.Next + 1) % entry.Voices.Length;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void PlayLoop(AudioClip clip, float volume, float pitch)
    {
        StopLoop();
        var wav = clip.ToWav();
        _musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(_musicData, wav.Length));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        _music = Raylib.LoadMusicStreamFromMemory(type, _musicData, wav.Length);
        if (!Raylib.IsMusicValid(_music))
        {
            NativeMemory.Free(_musicData);
            _musicData = null;
            EngineLog.Warning("Audio: the loop \"" + clip.Name + "\" could not be streamed.");
            return;
        }
        _hasMusic = true;
        _music.Looping = true;
        Raylib.SetMusicVolume(_music, volume);
        Raylib.SetMusicPitch(_music, pitch);
        Raylib.PlayMusicStream(_music);
    }

    public void SetLoop(float volume, float pitch)
    {
        if (!_hasMusic) return;
        Raylib.SetMusicVolume(_music, volume);
        Raylib.SetMusicPitch(_music, pitch);
    }

    public void StopLoop()
    {
        if (!_hasMusic) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        NativeMemory.Free(_musicData);
        _musicData = null;
        _hasMusic = false;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update()
    {
        if (_hasMusic) Raylib.UpdateMusicStream(_music);
    }

    private Entry? EntryOf(AudioClip clip)
    {
        if (_disposed) return null;
        if (_sounds.TryGetValue(clip, out var entry)) return entry;
        var pcm = clip.ToPcm16();
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            // The sound keeps a copy of its own in the device's format.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[Voices];
        voices[0] = sound;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        entry = new Entry { Voices = voices };
        _sounds[clip] = entry;
        return entry;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopLoop();
        foreach (var entry in _sounds.Values)
        {
            for (int i = 1; i < entry.Voices.Length; i++) Raylib.UnloadSoundAlias(entry.Voices[i]);
            Raylib.UnloadSound(entry.Voices[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
