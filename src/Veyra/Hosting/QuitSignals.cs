using System.Runtime.InteropServices;

namespace Veyra;

/// <summary>
/// Turns the operating system's requests to end the process (SIGINT, SIGTERM, SIGHUP) into a quit of the running
/// host. The handler runs on a runtime thread, so it only records the signal and wakes the main thread; the frame
/// loop sees <see cref="Application.QuitRequested"/> and the main thread shuts down as for any quit (quit hooks,
/// settings store, backend). A second signal, or a main thread that has not finished after <see cref="Grace"/>, ends
/// the process at once. Process-wide: a signal is not undone by an engine reset, so a later host quits too.
/// </summary>
public static class QuitSignals
{
    /// <summary>Longest the orderly shutdown may take after the first signal before the process is ended anyway.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.7);

    private static readonly object Gate = new();
    private static readonly CancellationTokenSource Received = new();
    private static List<PosixSignalRegistration>? _registrations;
    private static Timer? _watchdog;
    private static int _signal;

    /// <summary>Number of the first signal received (2 SIGINT, 15 SIGTERM, 1 SIGHUP), or 0.</summary>
    public static int Signal => Volatile.Read(ref _signal);

    /// <summary>The shell's exit code for the signal (128 + its number), or null when none arrived.</summary>
    public static int? ExitCode => Signal == 0 ? null : 128 + Signal;

    /// <summary>Cancelled when a signal arrives: waits on the main thread use it to wake up.</summary>
    public static CancellationToken Token => Received.Token;

    /// <summary>Starts listening for the rest of the process (idempotent).</summary>
    public static void Listen()
    {
        lock (Gate)
        {
            if (_registrations is not null) return;
            _registrations = new List<PosixSignalRegistration>();
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            {
                try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
                catch (Exception ex) when (ex is PlatformNotSupportedException or IOException) { }
            }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        int number = Number(context.Signal);
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0)
        {
            // Asked twice: the default action ends the process now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Received.Cancel();
        _watchdog = new Timer(_ =>
        {
            Console.Error.WriteLine($"The game did not shut down within {Grace.TotalSeconds:0.0} s of signal {number}; exiting.");
            Environment.Exit(128 + number);
        }, null, Grace, Timeout.InfiniteTimeSpan);
    }

    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => (int)signal > 0 ? (int)signal : 15,
    };
}
