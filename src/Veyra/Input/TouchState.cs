namespace Veyra;

/// <summary>Phase of a platform touch in the current frame.</summary>
public enum TouchState
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
