using System.Reflection;

namespace Veyra;

/// <summary>
/// Application facts and paths. Every directory lives under one root so tests can point the
/// whole application at a temporary folder with <see cref="UseRoot"/>.
/// </summary>
public static class Application
{
    private static string? _root;
    private static string _identifier = DefaultIdentifier;
    private static string _version = DefaultVersion;

    public const string DefaultIdentifier = "com.quorra.dart3d";
    public const string DefaultVersion = "1.0.0";

    /// <summary>Root folder of every application directory. Defaults to QUORRA_DATA_ROOT or the
    /// user's local application data folder.</summary>
    public static string RootDirectory => _root ??= DefaultRoot();

    public static string DataPath => Ensure(Path.Combine(RootDirectory, "data"));
    public static string PersistentDataPath => Ensure(Path.Combine(RootDirectory, "persistent"));
    public static string TemporaryCachePath => Ensure(Path.Combine(RootDirectory, "cache"));

    /// <summary>Read-only files shipped beside the program; overridable with <see cref="StreamingAssetsOverride"/>.</summary>
    public static string StreamingAssetsPath => StreamingAssetsOverride ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public static string? StreamingAssetsOverride { get; set; }

    public static string Identifier { get => _identifier; set => _identifier = value; }
    public static string Version { get => _version; set => _version = value; }
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>True while a host runs the frame loop.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True when running without a window (headless host, command-line runs).</summary>
    public static bool IsBatchMode { get; set; }
    public static bool IsPaused { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Raised on the main thread when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged;
    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>Raised once when <see cref="Quit"/> is requested.</summary>
    public static event Action? Quitting;

    private static bool _quitCalled;

    /// <summary>True once <see cref="Quit"/> was called or the process was asked to end (<see cref="QuitSignals"/>).</summary>
    public static bool QuitRequested => _quitCalled || QuitSignals.Signal != 0;

    /// <summary>Asks the running host to stop after the current frame. Main thread only.</summary>
    public static void Quit()
    {
        if (_quitCalled) return;
        _quitCalled = true;
        Quitting?.Invoke();
    }

    /// <summary>Points every application directory at <paramref name="root"/>.</summary>
    public static void UseRoot(string root)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
    }

    internal static void RaisePause(bool paused)
    {
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    internal static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Clears events and flags; the root stays unless <paramref name="clearRoot"/> is set.</summary>
    public static void Reset(bool clearRoot = false)
    {
        PauseChanged = null;
        FocusChanged = null;
        Quitting = null;
        _quitCalled = false;
        IsPlaying = false;
        IsBatchMode = false;
        IsPaused = false;
        IsFocused = true;
        _identifier = DefaultIdentifier;
        _version = DefaultVersion;
        Platform = RuntimePlatform.Android;
        StreamingAssetsOverride = null;
        if (clearRoot) _root = null;
    }

    private static string DefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("QUORRA_DATA_ROOT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
        return Path.Combine(local, "QuorraDart3D");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> Ensured = new();

    // Paths are read on hot paths (settings, logs): create each directory once, not on every read.
    private static string Ensure(string dir)
    {
        if (Ensured.ContainsKey(dir)) return dir;
        Directory.CreateDirectory(dir);
        Ensured[dir] = true;
        return dir;
    }

    internal static Assembly EntryAssembly => Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
}
