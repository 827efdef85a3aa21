/*
 * Runs the coordinator, its worker processes and the command line end to end on small plans.
 * MergedResults is the common path: it saves a plan, runs it with a number of workers and returns
 * the bytes of the merged file, so results are compared byte for byte however the sessions were
 * split. Other tests check the files a run leaves behind and the error a broken worker causes.
 */
using System.Diagnostics;
using Lab.Cli;
using Lab.Workers;

namespace Lab.Tests.Workers;

/// <summary>Real worker processes of the lab program on a small plan.</summary>
public sealed class WorkerProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and Dispose
    /// removes only that one.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("lab-workers-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private static LabPlan SmallPlan(int seed) => new()
    {
        Sessions = 6,
        Seed = seed,
        Configurations = [new LabConfiguration("a", "{}"), new LabConfiguration("b", "{}")],
        Player = new PlayerModel { SessionMinutesMedian = 1, SessionMinutesSpread = 0.5, SessionMinutesMin = 0.5, SessionMinutesMax = 2 },
    };

    private async Task<byte[]> MergedResults(LabPlan plan, int workers, string name)
    {
        var planPath = Path.Combine(directory, name + "-plan.json");
        File.WriteAllText(planPath, LabJson.Write(plan));
        var progress = new List<int>();
        var run = await new Coordinator(WorkerCommand.ThisProgram()).RunAsync(plan, planPath, workers, progress.Add);
        // Progress must count up by one for each finished session, in order, whatever the number
        // of workers: 1 to 12 for the small plan.
        Assert.Equal(Enumerable.Range(1, plan.Sessions * plan.Configurations.Count), progress);
        Assert.Equal(workers, run.PeakWorkingSets.Count);
        // The limit is one mebibyte, far less than a .NET process takes, so it catches a peak that
        // was not measured.
        Assert.All(run.PeakWorkingSets, peak => Assert.True(peak > 1 << 20, $"peak working set {peak} bytes"));
        var path = Path.Combine(directory, name + "-results.jsonl");
        ResultMerge.Write(run.Results, path);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public async Task Same_seed_gives_the_same_bytes_for_any_worker_count()
    {
        var one = await MergedResults(SmallPlan(7), 1, "one");
        var again = await MergedResults(SmallPlan(7), 1, "again");
        var four = await MergedResults(SmallPlan(7), 4, "four");
        var otherSeed = await MergedResults(SmallPlan(8), 4, "other");

        Assert.Equal(one, again);
        Assert.Equal(one, four);
        // The comparison can fail: another seed gives other players.
        Assert.NotEqual(one, otherSeed);
        // Six sessions in two configurations give twelve results, one to a line.
        Assert.Equal(12, File.ReadAllLines(Path.Combine(directory, "one-results.jsonl")).Length);
    }

    [Fact]
    public async Task Shards_run_apart_merge_into_the_same_results()
    {
        // As the README's batch plan runs it: the plan from the command line, one process per range of sessions.
        var planFolder = Path.Combine(directory, "planned");
        Assert.Equal(0, Program.Run(["--plan-only", "--sessions", "5", "--seed", "3", "--minutes", "0.5", "--out", planFolder]));
        var planPath = Path.Combine(planFolder, LabRun.PlanFile);
        var plan = LabJson.ReadPlan(File.ReadAllText(planPath));
        // The value of --minutes becomes the median session length, and the plan file has to carry
        // it to the workers.
        Assert.Equal((5, 3, 0.5), (plan.Sessions, plan.Seed, plan.Player.SessionMinutesMedian));
        var local = await MergedResults(plan, 2, "local");

        var shards = new List<string>();
        // The ranges cover sessions 0 to 2 and 3 to 4, so each of the five is played once.
        foreach (var (first, count) in new[] { (0, 3), (3, 2) })
        {
            var info = WorkerCommand.ThisProgram().StartInfo(["worker", "--plan", planPath, "--first", first.ToString(), "--count", count.ToString()]);
            using var process = Process.Start(info)!;
            // The range comes from the arguments, so the worker is sent no tasks; with its input
            // closed, a read would end instead of waiting.
            process.StandardInput.Close();
            // Both streams are read while the worker runs. If one were left until after the exit,
            // a full pipe would block the worker and the wait would not end.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            Assert.True(process.ExitCode == 0, await error);
            var shard = Path.Combine(directory, $"shard-{first}.txt");
            // The shard is the worker's output exactly as printed, and Merge has to read it in
            // that form.
            File.WriteAllText(shard, await output);
            shards.Add(shard);
        }
        var merged = Path.Combine(directory, "merged");
        Assert.Equal(0, LabRun.Merge(planPath, shards, merged));

        // Two separate processes must give the same bytes as a coordinator with two workers.
        Assert.Equal(local, File.ReadAllBytes(Path.Combine(merged, LabRun.ResultsFile)));
        Assert.True(File.Exists(Path.Combine(merged, "report.html")));
    }

    [Fact]
    public void The_command_line_run_writes_the_plan_results_and_report()
    {
        // Five steps up lead from the build output folder (bin, configuration, framework) past the
        // test project and the tests folder to the repository root.
        var examples = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Lab", "Examples");
        var output = Path.Combine(directory, "out");

        var code = Program.Run(["--config", Path.Combine(examples, "shipped.json"), "--config", Path.Combine(examples, "capped.json"),
            "--sessions", "2", "--minutes", "0.5", "--workers", "2", "--out", output]);

        Assert.Equal(0, code);
        Assert.Equal(4, File.ReadAllLines(Path.Combine(output, LabRun.ResultsFile)).Length);
        // Configurations keep the order of the --config arguments, and the report compares the
        // second against the first.
        Assert.Equal(["shipped", "capped"], LabJson.ReadPlan(File.ReadAllText(Path.Combine(output, LabRun.PlanFile))).Configurations.Select(c => c.Name));
        Assert.Contains("capped against shipped", File.ReadAllText(Path.Combine(output, "report.html")));
    }

    /// <summary>
    /// The four workers fail in different ways: a bad exit code, a line on stdout that is not
    /// protocol, a normal end without the closing report, and silence. In each case the message
    /// must hold both the reason and what the worker wrote to stderr.
    /// </summary>
    [Theory]
    [InlineData("read task; echo 'simulator blew up: no more cheese' >&2; exit 3", "exited with code 3", "no more cheese")]
    [InlineData("read task; echo 'hello from a stray print'; echo 'about to go' >&2", "not part of the protocol", "about to go")]
    [InlineData("read task; read task; echo 'done without a word' >&2", "ended without reporting its memory", "done without a word")]
    [InlineData("echo 'stuck in a loop' >&2; sleep 30", "wrote nothing for 1 s", "stuck in a loop")]
    public async Task A_failing_worker_stops_the_run_with_its_stderr(string script, string expected, string stderr)
    {
        var planPath = Path.Combine(directory, "plan.json");
        File.WriteAllText(planPath, LabJson.Write(SmallPlan(1)));
        // The worker arguments land in the script's $0, $1, ...
        var command = new WorkerCommand("/bin/sh", ["-c", script]);

        // The short timeout is there for the worker that sleeps 30 s; it must be given up after 1
        // s instead of holding up the run.
        var e = await Assert.ThrowsAsync<WorkerFailedException>(() => new Coordinator(command) { StallTimeout = TimeSpan.FromSeconds(1) }.RunAsync(SmallPlan(1), planPath, 2));

        Assert.Contains(expected, e.Message);
        Assert.Contains(stderr, e.Message);
    }
}
