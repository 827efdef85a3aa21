namespace Veyra;

/// <summary>
/// Owns one run of the engine: resets the globals, binds the main thread and its synchronization
/// context, runs frames, and on dispose runs the quit hooks and resets again.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    protected EngineHost(HostOptions? options, IClock defaultClock)
    {
        options ??= new HostOptions();
        Engine.Reset(ResetScope.Run);
        if (options.DataRoot is not null) Application.UseRoot(options.DataRoot);
        EngineLog.ConsoleEnabled = options.LogToConsole;
        World = World.Current;
        World.BindMainThread();
        Clock = options.Clock ?? defaultClock;
        World.UseClock(Clock);
        World.Time.FixedDeltaTime = options.FixedDeltaTime;
        InputSource = options.Input ?? new ScriptedInput();
        World.Input.Source = InputSource;
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(World.SyncContext);
        Application.IsPlaying = true;
        if (options.StartScene is not null) Scenes.Load(options.StartScene);
    }

    internal World World { get; }

    public IClock Clock { get; }

    public IInputSource InputSource { get; }

    /// <summary>The scripted input when the host made one (tests drive it), else null.</summary>
    public ScriptedInput? ScriptedInput => InputSource as ScriptedInput;

    public bool IsDisposed => _disposed;

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void RunOneFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        World.RunFrame();
    }

    public void LoadScene(string name) => Scenes.Load(name);

    /// <summary>Tells every behaviour the application was paused or resumed.</summary>
    public void Pause(bool paused) => World.BroadcastPause(paused);

    public void Focus(bool focused) => World.BroadcastFocus(focused);

    private bool _windowFocused = true;
    private bool _windowPaused;

    /// <summary>Whether losing the window's focus pauses the game (a minimized window always does).</summary>
    public bool PauseWhenUnfocused { get; set; } = true;

    /// <summary>True while the window's state holds the game paused.</summary>
    public bool IsPausedByWindow => _windowPaused;

    /// <summary>
    /// The window's focus and minimized state, as the window reports it each frame. A change of focus raises the
    /// focus callbacks; losing focus (when <see cref="PauseWhenUnfocused"/>) or minimizing pauses the game: the pause
    /// callbacks are raised and game time stands still (real time goes on) until the window is back.
    /// </summary>
    public void SetWindowState(bool focused, bool minimized)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (focused != _windowFocused)
        {
            _windowFocused = focused;
            Focus(focused);
        }
        bool paused = minimized || (PauseWhenUnfocused && !focused);
        if (paused == _windowPaused) return;
        _windowPaused = paused;
        World.Time.Suspended = paused;
        // A paused game is a silent one: the rotor loop would otherwise drone on behind another window.
        Audio.Suspended = paused;
        EngineLog.Info(paused ? "The window is in the background: game paused." : "The window is back: game resumed.");
        Pause(paused);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            // Every end of a run is a quit, whatever ended it (Quit, a closed window, a signal, the caller).
            if (QuitSignals.Signal != 0) EngineLog.Info($"Quitting on signal {QuitSignals.Signal}.");
            try { Application.Quit(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            World.Shutdown();
        }
        finally
        {
            Application.IsPlaying = false;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            Engine.Reset(ResetScope.Run);
        }
        EngineLog.Info("Engine stopped: quit hooks run, settings store closed.");
    }
}
