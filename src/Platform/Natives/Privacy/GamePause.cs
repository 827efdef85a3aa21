using Veyra;

namespace Platform.Natives.Privacy;

/// <summary>Holds the game's time still while native screens are up; the time scale comes back when the last one closes.</summary>
public static class GamePause
{
    private static int _holds;
    private static float _savedScale = 1f;

    static GamePause() => Engine.OnReset(() => _holds = 0);

    public static bool IsPaused => _holds > 0;

    public static void Hold()
    {
        if (_holds++ == 0)
        {
            _savedScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
    }

    public static void Release()
    {
        if (_holds == 0) return;
        // Somebody else changed the scale meanwhile: theirs wins.
        if (--_holds == 0 && Time.TimeScale == 0f) Time.TimeScale = _savedScale;
    }

    public static void Reset() => _holds = 0;
}
