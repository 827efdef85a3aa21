using System.Numerics;

namespace Veyra;

/// <summary>
/// Screens drawn over the game that own the input while they are up (consent screens, pop-ups,
/// full-screen ads). Each holds it from showing to closing; while any hold is taken, <see cref="Input"/>
/// gives the game no keys, axes, buttons or touches. When the last hold ends, the pointer stays away
/// from the game until it is free (no button down, no touch) and so do the keys that were down then,
/// so the press that closed the screen does not reach the game. UI controls and the screens
/// themselves read the input through the members here. Holds live in the engine's world: a reset drops them.
/// </summary>
public static class ModalInput
{
    private static InputState S => World.Current.Input;

    /// <summary>True while at least one screen holds the input.</summary>
    public static bool IsHeld => S.ModalHolds > 0;

    public static int Holds => S.ModalHolds;

    /// <summary>Takes a hold; disposing it (once is enough, more do nothing) ends it in the world it was taken in.</summary>
    public static IDisposable Hold()
    {
        var state = S;
        state.HoldModal();
        return new HoldToken(state);
    }

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    private sealed class HoldToken(InputState state) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) state.ReleaseModal();
        }
    }
}
