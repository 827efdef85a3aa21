using System.Diagnostics;
using System.Runtime.InteropServices;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// Starts the real game program, headless and in a window, asks it to end once it plays (SIGTERM, SIGINT, or the
/// window manager's close message) and checks that it ends within 2 seconds with the expected code, through the
/// orderly quit: the engine's stop line and the backend's stop line in the engine log, and the settings store
/// closed (a closed store leaves no write-ahead log).
/// </summary>
public sealed class QuitSignalTests
{
    private const int SigInt = 2, SigTerm = 15;

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_headless_game_quits_in_order_on_a_signal(int signal) => QuitsInOrderOn(signal, "--headless");

    [DisplayFact]
    public void A_windowed_game_quits_in_order_on_sigterm() => QuitsInOrderOn(SigTerm);

    [DisplayFact]
    public void A_windowed_game_quits_in_order_on_sigint() => QuitsInOrderOn(SigInt);

    [DisplayFact]
    public void A_windowed_game_quits_in_order_when_its_window_is_closed() => QuitsInOrderOn(0);

    /// <summary>Signal 0 closes the window instead, as a window manager's close button does.</summary>
    private static void QuitsInOrderOn(int signal, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        var persistent = Path.Combine(dir, "persistent");
        try
        {
            using var game = StartGame(["--data-root", dir, "--width", "640", "--height", "360", .. extra]);
            // Playing: the backend answered and the frame loop is past the first scene's start.
            var ready = Stopwatch.StartNew();
            while (!game.Output.Contains("Publisher backend serving on") && !game.Process.HasExited && ready.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.False(game.Process.HasExited, "the game ended before the signal:\n" + game.Output);
            // On a loaded machine the first settings write can come a while after the backend is up.
            var wal = Path.Combine(persistent, "settings.db-wal");
            var opened = Stopwatch.StartNew();
            while (!File.Exists(wal) && opened.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            Assert.True(File.Exists(wal), "the open settings store keeps a write-ahead log");
            Thread.Sleep(300);

            var sent = Stopwatch.StartNew();
            if (signal == 0) Assert.True(X11Window.Close(game.Process.Id), "the game's window was found and sent the close message");
            else Assert.Equal(0, kill(game.Process.Id, signal));
            bool ended = game.Process.WaitForExit(TimeSpan.FromSeconds(2));
            var took = sent.Elapsed;
            if (!ended) game.Process.Kill(entireProcessTree: true);
            game.Process.WaitForExit();
            Assert.True(ended, $"still running 2 s after {(signal == 0 ? "the close" : "signal " + signal)}:\n{game.Output}");

            int expected = signal == 0 ? 0 : 128 + signal;
            Assert.True(game.Process.ExitCode == expected, $"exit code {game.Process.ExitCode} after {took.TotalSeconds:0.00} s:\n{game.Output}");
            var log = File.ReadAllText(Path.Combine(persistent, "engine.log"));
            if (signal != 0) Assert.Contains($"Quitting on signal {signal}.", log);
            Assert.Contains("Engine stopped: quit hooks run, settings store closed.", log);
            Assert.Contains("Publisher backend stopped.", log);
            Assert.True(log.IndexOf("Engine stopped", StringComparison.Ordinal) < log.IndexOf("Publisher backend stopped", StringComparison.Ordinal),
                "the backend outlives the quit hooks");
            Assert.False(File.Exists(Path.Combine(persistent, "settings.db-wal")), "the settings store was closed");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class RunningGame(Process process) : IDisposable
    {
        private readonly System.Text.StringBuilder _output = new();
        public Process Process { get; } = process;
        public string Output { get { lock (_output) return _output.ToString(); } }
        public void Append(string? line) { if (line is not null) lock (_output) _output.AppendLine(line); }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    private static RunningGame StartGame(string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "QuorraDart.dll");
        Assert.True(File.Exists(program), "the game program is built next to the tests: " + program);
        // A shell starts background jobs with SIGINT ignored, and a child keeps that; env gives the game the
        // default disposition back so the test does not depend on how it was started (env execs, same pid).
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        var game = new RunningGame(Process.Start(info)!);
        game.Process.OutputDataReceived += (_, e) => game.Append(e.Data);
        game.Process.ErrorDataReceived += (_, e) => game.Append(e.Data);
        game.Process.BeginOutputReadLine();
        game.Process.BeginErrorReadLine();
        return game;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
