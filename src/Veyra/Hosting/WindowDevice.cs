using System.Numerics;
using Raylib_cs;

namespace Veyra;

internal sealed class WindowDevice : IWindowDevice
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public float MouseWheel => Raylib.GetMouseWheelMove();
    public bool IsButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool IsButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public bool IsButtonReleased(MouseButton button) => Raylib.IsMouseButtonReleased(button);
    public int ScreenHeight => Raylib.GetScreenHeight();
}
