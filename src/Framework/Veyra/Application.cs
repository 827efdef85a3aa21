namespace Lumora.Veyra;

/// <summary>
/// The engine's application paths and batch-mode flag, copied once at start-up so any thread may
/// read them. Reading before <see cref="CacheRuntimeValues"/> ran caches them on the spot.
/// </summary>
public static class Application
{
    public const bool ApplicationIsPlaying = true;

#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    private sealed record Values(string DataPath, string PersistentDataPath, string TemporaryCachePath, string StreamingAssetsPath, bool IsBatchMode);

    private sealed class State : global::Veyra.StaticState<State>
    {
        public volatile Values? Values;
    }

    private static Values? _values { get => State.Current.Values; set => State.Current.Values = value; }

    public static bool IsBatchMode => Current.IsBatchMode;
    public static string DataPath => Current.DataPath;
    public static string PersistentDataPath => Current.PersistentDataPath;
    public static string TemporaryCachePath => Current.TemporaryCachePath;
    public static string StreamingAssetsPath => Current.StreamingAssetsPath;

    public static bool IsCached => _values is not null;

    /// <summary>Copies the engine's paths and batch-mode flag.</summary>
    public static void CacheRuntimeValues()
    {
        _values = new Values(
            global::Veyra.Application.DataPath,
            global::Veyra.Application.PersistentDataPath,
            global::Veyra.Application.TemporaryCachePath,
            global::Veyra.Application.StreamingAssetsPath,
            global::Veyra.Application.IsBatchMode);
    }

    /// <summary>Forgets the cached values (tests that move the application root).</summary>
    public static void Reset() => State.Reset();

    private static Values Current
    {
        get
        {
            var v = _values;
            if (v is not null) return v;
            CacheRuntimeValues();
            return _values!;
        }
    }
}
