using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lab.Workers;

/// <summary>A worker process ended before its work was done, or broke the protocol.</summary>
public sealed class WorkerFailedException(string message) : Exception(message);

/// <summary>What a run of the workers produced.</summary>
public sealed record WorkerRun(IReadOnlyList<SessionResult> Results, IReadOnlyList<long> PeakWorkingSets, TimeSpan WallTime, int Workers);

/// <summary>
/// Starts the worker processes, hands them (configuration, session) tasks as they finish the previous ones, collects
/// the results and orders them. Which worker runs which session does not matter: every session's inputs come from the
/// plan and its index.
/// </summary>
public sealed class Coordinator(WorkerCommand command)
{
    private const int StderrTailLines = 20;

    // Tasks a worker holds at once: one running, one waiting, so it never idles while the coordinator answers.
    private const int InFlight = 2;

    /// <summary>A worker that holds tasks and writes nothing for this long is taken as hung.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <param name="plan">The sessions and configurations to run.</param>
    /// <param name="planPath">The plan file every worker reads (written from <paramref name="plan"/>).</param>
    /// <param name="workers">Worker processes to start (no more than there are tasks).</param>
    /// <param name="progress">Called with the number of finished tasks, from the workers' reader threads.</param>
    /// <param name="cancel">Stops waiting for the workers (they are then killed).</param>
    public async Task<WorkerRun> RunAsync(LabPlan plan, string planPath, int workers, Action<int>? progress = null, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        var total = plan.Sessions * plan.Configurations.Count;
        workers = Math.Max(1, Math.Min(workers, total));
        var stopwatch = Stopwatch.StartNew();

        // Session by session, every configuration of a session together: progress moves through all configurations evenly.
        var tasks = new Queue<(int, int)>();
        for (var s = 0; s < plan.Sessions; s++)
            for (var c = 0; c < plan.Configurations.Count; c++)
                tasks.Enqueue((c, s));

        var results = new List<SessionResult>(total);
        var gate = new object();
        var finished = 0;
        var processes = new List<WorkerProcess>();
        try
        {
            for (var i = 0; i < workers; i++) processes.Add(WorkerProcess.Start(i, command, ["worker", "--plan", planPath]));

            bool Feed(WorkerProcess worker)
            {
                (int C, int S) task;
                lock (gate)
                {
                    if (!tasks.TryDequeue(out task))
                    {
                        worker.EndInput();
                        return false;
                    }
                }
                worker.Send(WorkerProtocol.Task(task.C, task.S));
                return true;
            }

            foreach (var w in processes)
                for (var k = 0; k < InFlight; k++)
                    if (!Feed(w)) break;

            var readers = processes.Select(w => Task.Run(async () =>
            {
                await foreach (var line in w.ReadLinesAsync(StallTimeout, cancel))
                {
                    if (line.StartsWith(WorkerProtocol.ResultPrefix, StringComparison.Ordinal))
                    {
                        SessionResult result;
                        try
                        {
                            result = LabJson.ReadResult(line[WorkerProtocol.ResultPrefix.Length..]);
                        }
                        catch (System.Text.Json.JsonException e)
                        {
                            throw w.Failed("wrote a result that does not read back: " + e.Message);
                        }
                        lock (gate)
                        {
                            results.Add(result);
                            // Under the lock, so the count never goes backwards.
                            progress?.Invoke(++finished);
                        }
                        Feed(w);
                    }
                    else if (line.StartsWith(WorkerProtocol.MemoryPrefix, StringComparison.Ordinal)
                             && long.TryParse(line.AsSpan(WorkerProtocol.MemoryPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var peak))
                    {
                        w.PeakWorkingSet = peak;
                    }
                    else
                    {
                        throw w.Failed("wrote a line that is not part of the protocol: \"" + Shorten(line) + "\"");
                    }
                }
                var code = await w.WaitForExitAsync(cancel);
                if (code != 0) throw w.Failed($"exited with code {code}");
                if (w.PeakWorkingSet is null) throw w.Failed("ended without reporting its memory");
            }, cancel)).ToList();

            // The first failure wins; the other workers are stopped by the finally below.
            while (readers.Count > 0)
            {
                var t = await Task.WhenAny(readers);
                readers.Remove(t);
                await t;
            }
        }
        finally
        {
            foreach (var w in processes) w.Dispose();
        }

        return new WorkerRun(ResultMerge.Order(results, plan), processes.Select(w => w.PeakWorkingSet ?? 0).ToList(), stopwatch.Elapsed, workers);
    }

    private static string Shorten(string line) => line.Length <= 200 ? line : line[..200] + "...";

    private sealed class WorkerProcess : IDisposable
    {
        private readonly int index;
        private readonly Process process;
        private readonly Queue<string> stderrTail = new();
        private readonly Task stderrDrain;
        private readonly object inputGate = new();
        private bool inputEnded;

        public long? PeakWorkingSet { get; set; }

        private WorkerProcess(int index, Process process)
        {
            this.index = index;
            this.process = process;
            stderrDrain = Task.Run(async () =>
            {
                while (await process.StandardError.ReadLineAsync() is { } line)
                {
                    lock (stderrTail)
                    {
                        stderrTail.Enqueue(line);
                        if (stderrTail.Count > StderrTailLines) stderrTail.Dequeue();
                    }
                }
            });
        }

        public static WorkerProcess Start(int index, WorkerCommand command, IEnumerable<string> arguments)
        {
            var info = command.StartInfo(arguments);
            Process process;
            try
            {
                process = Process.Start(info) ?? throw new WorkerFailedException($"worker {index + 1} did not start ({info.FileName})");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new WorkerFailedException($"worker {index + 1} did not start ({info.FileName}): {e.Message}");
            }
            return new WorkerProcess(index, process);
        }

        public void Send(string line)
        {
            lock (inputGate)
            {
                if (inputEnded) return;
                try
                {
                    process.StandardInput.WriteLine(line);
                    process.StandardInput.Flush();
                }
                catch (IOException)
                {
                    // The worker is gone; its exit code and stderr tell why once its output ends.
                }
            }
        }

        public void EndInput()
        {
            lock (inputGate)
            {
                if (inputEnded) return;
                inputEnded = true;
                try
                {
                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                }
            }
        }

        public async IAsyncEnumerable<string> ReadLinesAsync(TimeSpan stall, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
        {
            while (true)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                wait.CancelAfter(stall);
                string? line;
                try
                {
                    line = await process.StandardOutput.ReadLineAsync(wait.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw Failed($"wrote nothing for {stall.TotalSeconds:0.#} s while it had sessions to run (hung?)");
                }
                if (line is null) yield break;
                yield return line;
            }
        }

        public async Task<int> WaitForExitAsync(CancellationToken cancel)
        {
            await process.WaitForExitAsync(cancel);
            return process.ExitCode;
        }

        /// <summary>The failure with the last lines the worker wrote to its standard error.</summary>
        public WorkerFailedException Failed(string what)
        {
            // Give the drain a moment to catch the worker's last words.
            stderrDrain.Wait(TimeSpan.FromSeconds(2));
            string[] tail;
            lock (stderrTail) tail = stderrTail.ToArray();
            var message = new StringBuilder($"worker {index + 1} (process {process.Id}) {what}");
            message.Append(tail.Length == 0 ? "; it wrote nothing to standard error." : "; the end of its standard error:\n" + string.Join("\n", tail.Select(l => "  " + l)));
            return new WorkerFailedException(message.ToString());
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
