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
    private static InputState Frame => World.Current.Input;

    /// <summary>True while at least one screen holds the input.</summary>
    public static bool IsHeld => Frame.ModalHolds > 0;

    public static int Holds => Frame.ModalHolds;

    /// <summary>Takes a hold; disposing it (once is enough, more do nothing) ends it in the world it was taken in.</summary>
    public static IDisposable Hold()
    {
        var state = Frame;
        state.HoldModal();
        return new HoldToken(state);
    }

    public static bool GetKey(Key key) => Frame.GetKey(key);
    public static bool GetKeyDown(Key key) => Frame.GetKeyDown(key);
    public static float GetAxis(string name) => Frame.GetAxis(name);
    public static IReadOnlyList<Touch> Touches => Frame.Touches;
    public static Vector2 MousePosition => Frame.MousePosition;
    public static bool GetMouseButton(int button) => Frame.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Frame.GetMouseButtonDown(button);

    private sealed class HoldToken(InputState state) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) state.ReleaseModal();
        }
    }
}
