using System.Numerics;
using Raylib_cs;

namespace Veyra;

/// <summary>The raw devices of the window as the input source reads them (Raylib, or a fake in tests).</summary>
internal interface IWindowDevice
{
    bool IsKeyDown(KeyboardKey key);
    bool IsKeyPressed(KeyboardKey key);

    /// <summary>Pointer in window pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    float MouseWheel { get; }
    bool IsButtonDown(MouseButton button);
    bool IsButtonPressed(MouseButton button);
    bool IsButtonReleased(MouseButton button);
    int ScreenHeight { get; }
}
