namespace Veyra;

/// <summary>
/// The pointer's capture. The game asks for it with <see cref="LockState"/>; the window's input source decides
/// whether it holds: never while a modal screen is up (<see cref="ModalInput"/>) or the window lacks focus, and
/// not after Escape until the player clicks in the window again (that click reaches nobody). While captured the
/// pointer is hidden, its motion feeds the mouse axes without limit, and the pointer and touches sit at the screen
/// centre (the crosshair). Hosts without a window never capture. State of the current world.
/// </summary>
public static class Cursor
{
    private static InputState S => World.Current.Input;

    /// <summary>What the game asks for.</summary>
    public static CursorLockMode LockState
    {
        get => S.CursorLockState;
        set => S.CursorLockState = value;
    }

    /// <summary>True when the pointer is captured in this frame.</summary>
    public static bool IsCaptured => S.CursorCaptured;
}
