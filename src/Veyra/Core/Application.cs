using System.Reflection;

namespace Veyra;

/// <summary>
/// Application facts and paths. Every directory lives under one root so tests can point the
/// whole application at a temporary folder with <see cref="UseRoot"/>.
/// </summary>
public static class Application
{
    // The data root survives a run's reset (a new host on the same installation); everything else is per run.
    private sealed class RootState : StaticState<RootState>
    {
        public string? Root;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> Ensured = new();
    }

    private sealed class State : StaticState<State>
    {
        public string Identifier = DefaultIdentifier;
        public string Version = DefaultVersion;
        public string? StreamingAssetsOverride;
        public bool IsPlaying;
        public bool IsBatchMode;
        public bool IsPaused;
        public bool IsFocused = true;
        public bool QuitCalled;
        public event Action<bool>? PauseChanged;
        public event Action<bool>? FocusChanged;

        public void RaisePause(bool paused) => PauseChanged?.Invoke(paused);
        public void RaiseFocus(bool focused) => FocusChanged?.Invoke(focused);
    }

    private static State S => State.Current;

    public const string DefaultIdentifier = "com.quorra.dart3d";
    public const string DefaultVersion = "1.0.0";

    /// <summary>Root folder of every application directory. Defaults to QUORRA_DATA_ROOT or the
    /// user's local application data folder.</summary>
    public static string RootDirectory => RootState.Current.Root ??= DefaultRoot();

    public static string DataPath => Ensure(Path.Combine(RootDirectory, "data"));
    public static string PersistentDataPath => Ensure(Path.Combine(RootDirectory, "persistent"));
    public static string TemporaryCachePath => Ensure(Path.Combine(RootDirectory, "cache"));

    /// <summary>Read-only files shipped beside the program; overridable with <see cref="StreamingAssetsOverride"/>.</summary>
    public static string StreamingAssetsPath => StreamingAssetsOverride ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string? StreamingAssetsOverride { get => S.StreamingAssetsOverride; set => S.StreamingAssetsOverride = value; }

    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }
    public static string Version { get => S.Version; set => S.Version = value; }

    /// <summary>True while a host runs the frame loop.</summary>
    public static bool IsPlaying { get => S.IsPlaying; internal set => S.IsPlaying = value; }

    /// <summary>True when running without a window (headless host, command-line runs).</summary>
    public static bool IsBatchMode { get => S.IsBatchMode; set => S.IsBatchMode = value; }
    public static bool IsPaused { get => S.IsPaused; internal set => S.IsPaused = value; }
    public static bool IsFocused { get => S.IsFocused; internal set => S.IsFocused = value; }

    /// <summary>Raised on the main thread when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged { add => S.PauseChanged += value; remove => S.PauseChanged -= value; }
    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged { add => S.FocusChanged += value; remove => S.FocusChanged -= value; }

    /// <summary>True once <see cref="Quit"/> was called or the process was asked to end (<see cref="QuitSignals"/>).</summary>
    public static bool QuitRequested => S.QuitCalled || QuitSignals.Signal != 0;

    /// <summary>Asks the running host to stop after the current frame. Main thread only.</summary>
    public static void Quit()
    {
        S.QuitCalled = true;
    }

    /// <summary>Points every application directory at <paramref name="root"/>.</summary>
    public static void UseRoot(string root)
    {
        var full = Path.GetFullPath(root);
        RootState.Current.Root = full;
        Directory.CreateDirectory(full);
    }

    internal static void RaisePause(bool paused)
    {
        S.IsPaused = paused;
        S.RaisePause(paused);
    }

    internal static void RaiseFocus(bool focused)
    {
        S.IsFocused = focused;
        S.RaiseFocus(focused);
    }

    /// <summary>Clears events and flags; the root stays unless <paramref name="clearRoot"/> is set.</summary>
    public static void Reset(bool clearRoot = false)
    {
        State.Reset();
        if (clearRoot) RootState.Reset();
    }

    private static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("QUORRA_DATA_ROOT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, "QuorraDart3D");
    }

    // Paths are read on hot paths (settings, logs): create each directory once, not on every read.
    private static string Ensure(string dir)
    {
        var ensured = RootState.Current.Ensured;
        if (ensured.ContainsKey(dir)) return dir;
        Directory.CreateDirectory(dir);
        ensured[dir] = true;
        return dir;
    }

    internal static Assembly EntryAssembly => Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
}
