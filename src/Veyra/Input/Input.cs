using System.Numerics;

namespace Veyra;

/// <summary>
/// Keys, named axes ("Mouse X", "Mouse Y", "Horizontal", "Vertical"), mouse and the touch list of the
/// current frame, as the game sees them. Sampled once at the start of each frame from the host's input
/// source. While a modal screen is up (<see cref="ModalInput"/>) the game sees no input at all.
/// </summary>
public static class Input
{
    private static InputState Frame => World.Current.Input;

    public static bool GetKey(Key key) => Frame.GameKey(key);
    public static bool GetKeyDown(Key key) => Frame.GameKeyDown(key);
    public static bool GetKeyUp(Key key) => Frame.GameKeyUp(key);

    /// <summary>Value of a named axis this frame; 0 for an axis nobody feeds.</summary>
    public static float GetAxis(string name) => Frame.GameAxis(name);

    public static int TouchCount => Frame.GameTouches.Count;
    public static Touch GetTouch(int index) => Frame.GameTouches[index];
    public static IReadOnlyList<Touch> Touches => Frame.GameTouches;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition => Frame.MousePosition;
    public static bool GetMouseButton(int button) => Frame.GameMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Frame.GameMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Frame.GameMouseButtonUp(button);

    /// <summary>The source sampled each frame; hosts set it.</summary>
    public static IInputSource? Source
    {
        get => Frame.Source;
        set => Frame.Source = value;
    }
}
