namespace Veyra.Paths;

/// <summary>What a distance past the end of a path (or below 0) means.</summary>
public enum PathEnd
{
    /// <summary>Wraps around: past the end starts again at the start; negative distances count back from the end.</summary>
    Loop,

    /// <summary>Goes back and forth along the path.</summary>
    Reverse,

    /// <summary>Holds at the start or end.</summary>
    Stop,
}
