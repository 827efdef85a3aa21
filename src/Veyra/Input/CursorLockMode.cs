namespace Veyra;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely and stays visible.</summary>
    None = 0,

    /// <summary>The pointer is hidden and held in the window; its motion still drives the mouse axes.</summary>
    Locked = 1,
}
