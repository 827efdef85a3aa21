namespace Veyra.Paths;

/// <summary>How a path runs between its control points.</summary>
public enum PathMode
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,

    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom,

    /// <summary>Cubic Bezier segments: anchor, handle, handle, anchor, handle, handle, anchor, ...
    /// An open path needs 3k+1 points; a closed one 3k (its last two handles lead back to the first anchor).</summary>
    Bezier,
}
