namespace Lumora.Utility;

/// <summary>Which application directory a relative path is relative to.</summary>
public enum TargetDirectory
{
    /// <summary>The path is already absolute.</summary>
    Global = 0,
    DataPath = 1,
    PersistentDataPath = 2,
    /// <summary>The temporary cache.</summary>
    Cache = 3,
    StreamingAssets = 4,
}
