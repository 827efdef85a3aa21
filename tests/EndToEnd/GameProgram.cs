using System.Diagnostics;
using System.Text;

namespace EndToEnd;

/// <summary>The real game program, built next to the tests, run to its end in a child process.</summary>
internal static class GameProgram
{
    /// <summary>Runs the program with <paramref name="args"/>; fails the test when it has not ended after <paramref name="timeout"/>.</summary>
    public static (int Code, string Output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>As <see cref="Run(TimeSpan, string[])"/>, with <paramref name="environment"/> added to the program's environment.</summary>
    public static (int Code, string Output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "QuorraDart.dll");
        Assert.True(File.Exists(program), "the game program is built next to the tests: " + program);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            lock (output) Assert.Fail("the game did not end in " + timeout + ":\n" + output);
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>Starts the program with <paramref name="args"/> and keeps it running; disposing it ends it.</summary>
    public static Running Start(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "QuorraDart.dll");
        Assert.True(File.Exists(program), "the game program is built next to the tests: " + program);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        var running = new Running(Process.Start(info)!);
        running.Process.OutputDataReceived += (_, e) => running.Append(e.Data);
        running.Process.ErrorDataReceived += (_, e) => running.Append(e.Data);
        running.Process.BeginOutputReadLine();
        running.Process.BeginErrorReadLine();
        return running;
    }

    public sealed class Running(Process process) : IDisposable
    {
        private readonly StringBuilder _output = new();

        public Process Process { get; } = process;

        public string Output { get { lock (_output) return _output.ToString(); } }

        public void Append(string? line) { if (line is not null) lock (_output) _output.AppendLine(line); }

        /// <summary>Waits until the output contains <paramref name="text"/>; false when the program ended or the time ran out.</summary>
        public bool WaitFor(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                if (Process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }
}
