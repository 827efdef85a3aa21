using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>Holds the game's time still while native screens are up; the time scale comes back when the last one closes.</summary>
public static class GamePause
{
    private sealed class State : StaticState<State>
    {
        public int Holds;
        public float SavedScale = 1f;
    }

    private static State S => State.Current;

    public static bool IsPaused => S.Holds > 0;

    public static void Hold()
    {
        if (S.Holds++ == 0)
        {
            S.SavedScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    public static void Release()
    {
        if (S.Holds == 0) return;
        // Somebody else changed the scale meanwhile: theirs wins.
        if (--S.Holds == 0 && Time.TimeScale == 0f) Time.TimeScale = S.SavedScale;
    }

    /// <summary>Holds until the returned object is disposed; disposing it again does nothing.</summary>
    public static IDisposable HoldUntilDisposed()
    {
        Hold();
        return new Scope();
    }

    private sealed class Scope : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Release();
        }
    }

    public static void Reset() => State.Reset();
}
