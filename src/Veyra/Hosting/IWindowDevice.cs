using System.Numerics;
using Raylib_cs;

namespace Veyra;

/// <summary>The raw devices of the window as the input source reads them (Raylib, or a fake in tests).</summary>
internal interface IWindowDevice
{
    /// <summary>Called once at the start of every poll, before the other members are read.</summary>
    void BeginPoll();

    bool IsKeyDown(KeyboardKey key);
    bool IsKeyPressed(KeyboardKey key);

    /// <summary>Pressed since the previous poll, also when released again before it (the key then is neither down nor pressed).</summary>
    bool WasKeyTapped(KeyboardKey key);

    /// <summary>Pointer in window pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    float MouseWheel { get; }
    bool IsButtonDown(MouseButton button);
    bool IsButtonPressed(MouseButton button);
    bool IsButtonReleased(MouseButton button);

    /// <summary>Pressed and released over the window since the previous poll, so quickly that the button reads neither down, pressed nor released.</summary>
    bool WasButtonTapped(MouseButton button);

    int ScreenHeight { get; }
    int ScreenWidth { get; }

    bool IsFocused { get; }

    /// <summary>Hides the pointer and holds it in the window (relative motion), or gives it back.</summary>
    void SetCursorCaptured(bool captured);
}
