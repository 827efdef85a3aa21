using Veyra;

/// <summary>
/// Asks for the pointer while the level plays, so the mouse turns the view all the way round; the window's input
/// gives it back for Escape, a lost focus and every native screen, and takes it again on a click.
/// </summary>
public sealed class MouseCapture : Behaviour
{
    protected override void OnEnable() => Cursor.LockState = CursorLockMode.Locked;

    protected override void OnDisable() => Cursor.LockState = CursorLockMode.None;
}
