namespace Veyra;

/// <summary>Whether a video player passes sound on. The videos it plays carry no sound, so this only records the choice.</summary>
public enum VideoAudioOutputMode
{
    None = 0,
    Direct = 1,
}

/// <summary>
/// Plays an MP4 file whose frames are PNG images into <see cref="TargetTexture"/> (resized to the
/// video's size). The file is read and indexed off the main thread (<see cref="Prepare"/>); frames are
/// decoded on the main thread when they become due. With <see cref="PlayOnAwake"/> setting
/// <see cref="Url"/> on an enabled player starts playing it.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private string? _url;
    private Task<(PngVideo? Video, string? Error)>? _preparing;
    private PngVideo? _video;
    private bool _playWhenPrepared;
    private double _time;
    private int _shownFrame = -1;

    /// <summary>A local file path or a file:// address.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            Stop();
            _video = null;
            _preparing = null;
            _url = value;
            if (value is not null && PlayOnAwake && IsActiveAndEnabled) Play();
        }
    }

    public Texture? TargetTexture { get; set; }
    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    /// <summary>Play on unscaled time, so a paused game (time scale 0) does not stop the video.</summary>
    public bool UseUnscaledTime { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPrepared => _video is not null;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = _video is null ? Math.Max(0, value) : Math.Clamp(value, 0, _video.LengthSeconds);
            if (_video is not null) ShowFrame(_video.FrameAt(_time));
        }
    }

    /// <summary>The index of the frame in the target texture, or -1.</summary>
    public long Frame => _shownFrame;

    public ulong FrameCount => (ulong)(_video?.FrameCount ?? 0);
    public double Length => _video?.LengthSeconds ?? 0;
    public int Width => _video?.Width ?? 0;
    public int Height => _video?.Height ?? 0;

    /// <summary>The file is indexed and the first frame is in the texture.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Playback began (after preparation when needed).</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>The end of the video was reached; a looping player goes on from the start.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The file could not be read, is not a PNG-frame MP4, or a frame does not decode. Playback stops.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts reading and indexing the file. Does nothing when prepared or preparing.</summary>
    public void Prepare()
    {
        if (_video is not null || _preparing is not null) return;
        if (string.IsNullOrEmpty(_url)) { Fail("No video address is set."); return; }
        var url = _url;
        _preparing = Task.Run(() => Load(url));
    }

    public void Play()
    {
        if (string.IsNullOrEmpty(_url)) { Fail("No video address is set."); return; }
        IsPaused = false;
        if (_video is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        if (_time >= _video.LengthSeconds) _time = 0;
        IsPlaying = true;
        ShowFrame(_video.FrameAt(_time));
        Raise(Started);
    }

    public void Pause()
    {
        if (!IsPlaying && _preparing is null) return;
        IsPlaying = false;
        _playWhenPrepared = false;
        IsPaused = true;
    }

    /// <summary>Stops and rewinds; the video stays prepared.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _playWhenPrepared = false;
        _time = 0;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _url is not null && !IsPlaying && !IsPaused) Play();
    }

    protected override void Update()
    {
        if (_preparing is { IsCompleted: true } done)
        {
            _preparing = null;
            var (video, error) = done.Result;
            if (video is null) { Fail(error ?? "The video cannot be read."); return; }
            _video = video;
            _time = 0;
            _shownFrame = -1;
            if (!ShowFrame(0)) return;
            Raise(Prepared);
            if (_playWhenPrepared && _video == video)
            {
                _playWhenPrepared = false;
                IsPlaying = true;
                Raise(Started);
            }
            return; // the first frame shows for a whole frame
        }
        if (!IsPlaying || _video is null) return;
        var v = _video;
        double dt = (UseUnscaledTime ? Veyra.Time.UnscaledDeltaTime : Veyra.Time.DeltaTime) * PlaybackSpeed;
        _time += Math.Max(0, dt);
        if (_time >= v.LengthSeconds)
        {
            if (IsLooping)
            {
                _time %= v.LengthSeconds;
                ShowFrame(v.FrameAt(_time));
            }
            else
            {
                _time = v.LengthSeconds;
                IsPlaying = false;
                ShowFrame(v.FrameCount - 1);
            }
            Raise(LoopPointReached);
            return;
        }
        ShowFrame(v.FrameAt(_time));
    }

    private bool ShowFrame(int index)
    {
        if (_video is null || index == _shownFrame) return true;
        var target = TargetTexture;
        if (target is null) { _shownFrame = index; return true; }
        // A frame is drawn whole: its edges must not wrap round into each other.
        target.ClampToEdge = true;
        if (!ImageConversion.LoadImage(target, _video.Frame(index).ToArray()))
        {
            Fail($"Frame {index} of \"{_url}\" is not a decodable PNG image.");
            return false;
        }
        _shownFrame = index;
        return true;
    }

    private void Fail(string error)
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        EngineLog.Error($"Video player: {error}");
        var handler = ErrorReceived;
        if (handler is null) return;
        try { handler(this, error); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private void Raise(Action<VideoPlayer>? handler)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    /// <summary>Reads a video's length without playing it; null with the reason when the file cannot be played.</summary>
    public static double? ReadLength(string url, out string? error)
    {
        var (video, e) = Load(url);
        error = e;
        return video?.LengthSeconds;
    }

    private static (PngVideo?, string?) Load(string url)
    {
        try
        {
            string path = url;
            if (url.Contains("://", StringComparison.Ordinal))
            {
                if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return (null, $"Only local files can be played, not \"{url}\".");
                path = new Uri(url).LocalPath;
            }
            var info = new FileInfo(path);
            if (!info.Exists) return (null, $"The video \"{url}\" does not exist.");
            if (info.Length > PngVideo.MaxFileBytes) return (null, $"The video \"{url}\" is larger than allowed.");
            var data = File.ReadAllBytes(path);
            var video = PngVideo.Parse(data, out var error);
            return (video, video is null ? $"\"{url}\": {error}" : null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UriFormatException or ArgumentException)
        {
            return (null, $"The video \"{url}\" cannot be read: {ex.Message}");
        }
    }
}
