using Veyra;

namespace Platform;

/// <summary>
/// Runs work on the main thread in a later frame once some engine real time has passed, so a host with a
/// manual clock controls every delay and nothing sleeps. Work whose owner is gone (a reset replaced it) is dropped.
/// </summary>
internal static class MainThreadTimer
{
    /// <summary>Runs <paramref name="action"/> no earlier than the next frame and not before <paramref name="seconds"/>
    /// of real time, unless <paramref name="alive"/> answers false by then.</summary>
    public static void After(double seconds, Func<bool> alive, Action action)
    {
        var due = Time.RealtimeSinceStartup + seconds;
        void Check()
        {
            if (!alive()) return;
            if (Time.RealtimeSinceStartup < due)
            {
                MainThread.Post(Check);
                return;
            }
            action();
        }
        MainThread.Post(Check);
    }
}
