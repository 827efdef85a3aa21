using Veyra;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>
/// A wait measured on the engine's real-time clock, checked once a frame on the main thread, so a host with a
/// manual clock decides when it ends and nothing sleeps. A wait whose world is reset never ends.
/// </summary>
internal static class RealtimeWait
{
    public static Task Seconds(double seconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        double? due = null;
        void Check()
        {
            due ??= Time.RealtimeSinceStartup + seconds;
            if (Time.RealtimeSinceStartup >= due) done.TrySetResult();
            else MainThread.Post(Check);
        }
        MainThread.Post(Check);
        return done.Task;
    }
}
