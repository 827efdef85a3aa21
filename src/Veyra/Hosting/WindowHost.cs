using System.Diagnostics;
using Raylib_cs;

namespace Veyra;

/// <summary>
/// Runs the frame loop in a Raylib window on a real clock (unless the options give another clock):
/// each frame samples the window's input, runs <see cref="World.RunFrame"/>, and draws the scene
/// and the UI in step 6. Screenshots are saved as PNG from the frame just drawn. The loop ends when
/// the window is closed, <see cref="Application.Quit"/> is called, or the caller's stop condition holds.
/// Only one window host can be open at a time.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private static WindowHost? _open;

    private readonly SceneRenderer _renderer;
    private readonly FramePacer _pacer = new();
    private readonly List<(double Seconds, string Path)> _timedShots = new();
    private readonly List<string> _nextShots = new();
    private readonly List<double> _frameTimes = new();
    private bool _closed;
    private readonly bool _ownsInput;

    public WindowHost(WindowOptions? window = null, HostOptions? options = null)
        : base(Prepare(options), new RealClock())
    {
        _ownsInput = options?.Input is null;
        // A scripted run plays on whatever has the focus; the player's game waits for the player.
        PauseWhenUnfocused = _ownsInput;
        window ??= new WindowOptions();
        if (_open is not null) throw new InvalidOperationException("A window host is already open.");
        var flags = (ConfigFlags)0;
        if (window.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (window.Resizable) flags |= ConfigFlags.ResizableWindow;
        KeepGraphicsLibrariesLoaded();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(window.Width, window.Height, window.Title);
        if (!Raylib.IsWindowReady())
        {
            base.Dispose();
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }
        _open = this;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (window.Resizable) Raylib.SetWindowMinSize(320, 180);
        if (window.Icon is { } icon) SetIcon(icon);
        // Paced by deadlines here: the window's own wait after each frame loses a frame for every late one.
        Raylib.SetTargetFPS(0);
        _pacer.SetRate(window.TargetFrameRate);
        Application.IsBatchMode = false;
        SyncScreen();
        Audio.OpenWindowOutput(window.Audio);
        _renderer = new SceneRenderer();
        World.Render = RenderFrame;
        if (options?.StartScene is { } start) Scenes.Load(start);
    }

    private static bool _graphicsPinned;

    /// <summary>
    /// Closing a window unloads the system's GL dispatch libraries. When a later window then fails to open (a display
    /// that refuses the connection), the window library still sets GL up through the entry points it resolved for the
    /// earlier window, which then point at unloaded code: the process crashed instead of the open failing. One
    /// reference held for the life of the process keeps those libraries, and the entry points, where they are.
    /// </summary>
    private static void KeepGraphicsLibrariesLoaded()
    {
        if (_graphicsPinned || !OperatingSystem.IsLinux()) return;
        _graphicsPinned = System.Runtime.InteropServices.NativeLibrary.TryLoad("libGLX.so.0", out _)
            | System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    private static HostOptions Prepare(HostOptions? o) => new()
    {
        DataRoot = o?.DataRoot,
        Clock = o?.Clock,
        Input = o?.Input ?? new WindowInputSource(),
        FixedDeltaTime = o?.FixedDeltaTime ?? 0.02f,
        StartScene = null, // loaded once the window (and the screen size) exists
        LogToConsole = o?.LogToConsole ?? true,
    };

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Group meshes into instanced draws (on by default).</summary>
    public bool Batching
    {
        get => _renderer.Batching;
        set => _renderer.Batching = value;
    }

    /// <summary>Draw calls and meshes of the last drawn frame; meshes outside the camera's view are not drawn or counted.</summary>
    public (int DrawCalls, int Meshes) LastFrameStats => (_renderer.LastDrawCalls, _renderer.LastMeshCount);

    /// <summary>Keep the wall time of every frame run by <see cref="Run"/> in <see cref="FrameTimes"/>.</summary>
    public bool RecordFrameTimes { get; set; }

    /// <summary>Seconds per frame, as measured by <see cref="Run"/> and <see cref="RunFrames"/> when recording.</summary>
    public IReadOnlyList<double> FrameTimes => _frameTimes;

    /// <summary>Raised with the path of every saved screenshot.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Saves the next drawn frame to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => _nextShots.Add(Full(path));

    /// <summary>Saves the first frame drawn at or after <paramref name="seconds"/> of unscaled time.</summary>
    public void ScreenshotAt(double seconds, string path) => _timedShots.Add((seconds, Full(path)));

    /// <summary>How often the frame loop fell so far behind its target rate that it dropped frames.</summary>
    public int PacingRestarts => _pacer.Restarts;

    public bool HasPendingScreenshots => _nextShots.Count + _timedShots.Count > 0;

    public bool CloseRequested => _closed || Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window closes, the application quits or <paramref name="stop"/> holds.</summary>
    public void Run(Func<bool>? stop = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        while (!CloseRequested && !Application.QuitRequested && !(stop?.Invoke() ?? false))
            Frame();
    }

    /// <summary>Runs <paramref name="count"/> frames (fewer if the window closes or the application quits).</summary>
    public void RunFrames(int count)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        for (int i = 0; i < count && !CloseRequested && !Application.QuitRequested; i++) Frame();
    }

    private void Frame()
    {
        var start = Stopwatch.GetTimestamp();
        SyncScreen();
        SetWindowState(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (Clock is ManualClock manual) manual.Advance(1.0 / 60.0);
        RunOneFrame();
        Audio.Update();
        if (_ownsInput) HandleWindowKeys();
        _pacer.Wait(QuitSignals.Token);
        if (RecordFrameTimes) _frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    /// <summary>
    /// F11 or Alt+Enter, as the frame's input saw them (a quick tap included, whatever screen holds the input):
    /// full screen (borderless, at the desktop's size) and back.
    /// </summary>
    private void HandleWindowKeys()
    {
        var input = World.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) ToggleFullScreen();
    }

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        EngineLog.Info(IsFullScreen ? "Full screen." : "Windowed.");
    }

    /// <summary>The window's icon from a texture (its rows turned over: the window library's images start at the top).</summary>
    private static unsafe void SetIcon(Texture icon)
    {
        int w = icon.Width, h = icon.Height, row = w * 4;
        var src = icon.Pixels;
        var top = new byte[src.Length];
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(top.AsSpan(y * row, row));
        fixed (byte* p = top)
        {
            // The library copies the pixels into the window's property before it returns.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static void SyncScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height)) Screen.SetSize(w, h);
    }

    private void RenderFrame()
    {
        Raylib.BeginDrawing();
        try
        {
            _renderer.Draw();
            SaveDueScreenshots();
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private void SaveDueScreenshots()
    {
        if (!HasPendingScreenshots) return;
        var due = new List<string>(_nextShots);
        _nextShots.Clear();
        double now = Time.UnscaledTime;
        for (int i = _timedShots.Count - 1; i >= 0; i--)
            if (_timedShots[i].Seconds <= now) { due.Add(_timedShots[i].Path); _timedShots.RemoveAt(i); }
        if (due.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in due)
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, path))
                {
                    EngineLog.Info("Screenshot saved: " + path);
                    ScreenshotSaved?.Invoke(path);
                }
                else EngineLog.Error("Screenshot could not be saved: " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string Full(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.GetFullPath(path);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        try
        {
            base.Dispose();
        }
        finally
        {
            _renderer.Dispose();
            if (_ownsInput) (InputSource as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            _closed = true;
            if (_open == this) _open = null;
        }
    }
}
