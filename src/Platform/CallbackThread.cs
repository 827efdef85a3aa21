namespace Platform;

/// <summary>
/// The threads a callback may arrive on; a combination means it may arrive on any of them.
/// </summary>
[Flags]
public enum CallbackThread
{
    /// <summary>The engine's main thread, in a frame of the loop (never inside the call that caused it).</summary>
    Main = 1,

    /// <summary>The platform's own callback thread (<see cref="Java.PlatformCallbackThread"/>): one long-lived
    /// background thread that runs callbacks one after another, in the order they were sent.</summary>
    Platform = 2,

    /// <summary>A pool or download thread: neither the main thread nor the platform callback thread, and
    /// with no order between callbacks.</summary>
    Worker = 4,

    /// <summary>Whatever thread the caller is on; the receiver must not assume any.</summary>
    Any = Main | Platform | Worker,
}
