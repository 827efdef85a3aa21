namespace Veyra;

/// <summary>
/// A bundle load under way. <see cref="Progress"/> and <see cref="IsDone"/> change only at the start of
/// a frame; <see cref="Completed"/> is raised on the main thread when the load ends, with or without a bundle.
/// </summary>
public sealed class AssetBundleCreateRequest
{
    private readonly AssetBundleModule _owner;
    internal readonly CancellationTokenSource Cancel = new();
    internal Task<BundleArchive?>? Work;
    internal string? WorkError;
    private float _workProgress;

    internal AssetBundleCreateRequest(AssetBundleModule owner, string path)
    {
        _owner = owner;
        Path = path;
    }

    public string Path { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>The loaded bundle once done; null when the load failed or was aborted.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the load ended without a bundle, or null.</summary>
    public string? Error { get; private set; }

    public event Action<AssetBundleCreateRequest>? Completed;

    /// <summary>
    /// Stops the load: the file is no longer read, nothing is registered and the request ends now with
    /// no bundle. Objects already made from other bundles are not touched. Does nothing once done.
    /// </summary>
    public void Abort()
    {
        if (IsDone) return;
        Cancel.Cancel();
        _owner.Forget(this);
        Finish(null, "The load was aborted.");
    }

    internal float WorkProgress
    {
        get => Volatile.Read(ref _workProgress);
        set => Volatile.Write(ref _workProgress, value);
    }

    internal void Finish(AssetBundle? bundle, string? error)
    {
        IsDone = true;
        AssetBundle = bundle;
        Error = bundle is null ? error : null;
        if (bundle is not null) Progress = 1f;
        Cancel.Dispose();
        try { Completed?.Invoke(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
