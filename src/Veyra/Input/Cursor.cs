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
    private static InputState Frame => World.Current.Input;

    /// <summary>What the game asks for.</summary>
    public static CursorLockMode LockState
    {
        get => Frame.CursorLockState;
        set => Frame.CursorLockState = value;
    }

    /// <summary>True when the pointer is captured in this frame.</summary>
    public static bool IsCaptured => Frame.CursorCaptured;

    /// <summary>True when the host's input can capture the pointer at all (a window's mouse; not scripted or headless input).</summary>
    public static bool CanCapture => Frame.CursorCapturable;

    /// <summary>The game asks for the pointer and could have it, but the player let it go (Escape, another window): a click takes it back.</summary>
    public static bool IsWaitingForClick => CanCapture && LockState == CursorLockMode.Locked && !IsCaptured && Frame.ModalHolds == 0;
}
