using System.Numerics;

namespace Veyra;

/// <summary>
/// Keys, named axes ("Mouse X", "Mouse Y", "Horizontal", "Vertical"), mouse and the touch list of the
/// current frame. Sampled once at the start of each frame from the host's input source.
/// </summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    /// <summary>Value of a named axis this frame; 0 for an axis nobody feeds.</summary>
    public static float GetAxis(string name) => S.GetAxis(name);

    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>The source sampled each frame; hosts set it.</summary>
    public static IInputSource? Source
    {
        get => S.Source;
        set => S.Source = value;
    }
}
