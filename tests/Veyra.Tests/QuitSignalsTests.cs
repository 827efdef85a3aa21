using System.Diagnostics;
using System.Runtime.InteropServices;
using Veyra;

namespace Veyra.Tests;

public class QuitSignalsTests
{
    [Fact]
    public void A_pacer_wait_ends_when_woken()
    {
        var pacer = new FramePacer(1);
        pacer.Wait(); // the first frame is on time; the next is due a second later
        using var wake = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));
        var watch = Stopwatch.StartNew();
        pacer.Wait(wake.Token);
        Assert.InRange(watch.Elapsed.TotalMilliseconds, 50, 700);
    }

    /// <summary>
    /// A process whose main thread never gets to its orderly shutdown still ends: after the grace time on one
    /// signal, at once on a second one. Exit codes follow the shell: 128 + the signal.
    /// </summary>
    [Theory]
    [InlineData(false, 143)]
    [InlineData(true, 130)]
    public void A_process_that_does_not_shut_down_is_ended(bool signalTwice, int expectedCode)
    {
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A background job inherits SIGINT ignored; give the child the default back (env execs: same pid).
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SettingsProbe.dll"));
        psi.ArgumentList.Add("stuck");
        using var child = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            Assert.Equal("listening", child.StandardOutput.ReadLine());
            var watch = Stopwatch.StartNew();
            Assert.Equal(0, kill(child.Id, 15));
            if (signalTwice)
            {
                Thread.Sleep(200);
                Assert.False(child.HasExited, "one signal waits for the orderly shutdown");
                Assert.Equal(0, kill(child.Id, 2));
            }
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(5)), "the process ended");
            child.WaitForExit(); // the rest of its error output
            Assert.Equal(expectedCode, child.ExitCode);
            if (signalTwice) Assert.InRange(watch.Elapsed.TotalSeconds, 0, QuitSignals.Grace.TotalSeconds - 0.3);
            else
            {
                Assert.InRange(watch.Elapsed.TotalSeconds, QuitSignals.Grace.TotalSeconds - 0.1, 2.5);
                lock (stderr) Assert.Contains("did not shut down", stderr.ToString());
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
