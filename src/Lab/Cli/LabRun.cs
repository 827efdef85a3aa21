/*
 * Takes a plan to its finished report in one of two ways. Coordinate writes the plan file, has a
 * Coordinator run worker processes on it and reports their results; Merge reads shard files of a
 * plan instead and puts them in order. Both end in Finish, after writing the results file if the
 * folder is kept. They return 0 for a finished report, 1 when the workers' run stopped and 2 when
 * Merge cannot read its input.
 */
using Lab.Report;
using Lab.Workers;
using Spectre.Console;

namespace Lab.Cli;

/// <summary>The coordinator's run: plan file, workers with a progress bar, merged results, report.</summary>
public static class LabRun
{
    public const string PlanFile = "plan.json";
    public const string ResultsFile = "results.jsonl";

    public static int Coordinate(LabPlan plan, string? outDirectory, int workers, WorkerCommand command)
    {
        // Without an output folder the run uses a temporary one, deleted once the workers finish
        // or fail in an expected way.
        var directory = outDirectory ?? Directory.CreateTempSubdirectory("lab-").FullName;
        var planPath = WritePlan(plan, directory);

        // Each configuration runs the full number of sessions: 100 sessions with 3 configurations
        // make 300.
        var total = plan.Sessions * plan.Configurations.Count;
        // For the message only: 8 workers and 5 sessions print 5, while RunAsync still receives 8.
        var used = Math.Min(workers, total);
        AnsiConsole.MarkupLine($"Simulating [bold]{plan.Sessions}[/] sessions x [bold]{plan.Configurations.Count}[/] configurations ({Markup.Escape(string.Join(", ", plan.Configurations.Select(c => c.Name)))}) on {used} worker processes, seed {plan.Seed}.");
        WorkerRun run;
        try
        {
            // GetResult rethrows the original exception, where Wait would wrap it in an
            // AggregateException that the filter below would not match.
            run = AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
                .StartAsync(async ctx =>
                {
                    var task = ctx.AddTask("Sessions", maxValue: total);
                    var coordinator = new Coordinator(command);
                    return await coordinator.RunAsync(plan, planPath, workers, done => task.Value = done);
                }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WorkerFailedException or InvalidDataException)
        {
            Console.Error.WriteLine("The lab stopped: " + e.Message);
            if (outDirectory is null) Directory.Delete(directory, recursive: true);
            return 1;
        }
        var report = new LabReport(plan, run.Results, new RunInfo(run.WallTime, run.Workers, run.PeakWorkingSets));
        if (outDirectory is null)
        {
            // Nowhere to keep the files: the console summary is the whole report.
            Directory.Delete(directory, recursive: true);
            // Passing false keeps Finish from writing pages into the folder just deleted.
            return Finish(report, directory, false);
        }
        ResultMerge.Write(run.Results, Path.Combine(directory, ResultsFile));
        return Finish(report, directory, true);
    }

    /// <summary>Writes plan.json into the folder; returns its full path.</summary>
    public static string WritePlan(LabPlan plan, string directory)
    {
        Directory.CreateDirectory(directory);
        // A full path still finds the plan if a reader has another working directory.
        var planPath = Path.GetFullPath(Path.Combine(directory, PlanFile));
        File.WriteAllText(planPath, LabJson.Write(plan));
        return planPath;
    }

    /// <summary>Merges shard output files of one plan into the same results file and report as a local run.</summary>
    public static int Merge(string planPath, IReadOnlyList<string> shardFiles, string outDirectory)
    {
        if (LabJson.ReadPlanFile(planPath) is not { } plan) return 2;
        IReadOnlyList<SessionResult> ordered;
        try
        {
            // SelectMany is lazy, so shard files are read only as Order walks them; both must stay
            // inside the try.
            ordered = ResultMerge.Order(shardFiles.SelectMany(ResultMerge.ReadFile), plan);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Created only after the shards merge, so bad input leaves no new folder behind.
        Directory.CreateDirectory(outDirectory);
        ResultMerge.Write(ordered, Path.Combine(outDirectory, ResultsFile));
        return Finish(new LabReport(plan, ordered, RunInfo.None), outDirectory, true);
    }

    /// <summary>
    /// The closing message names the results file, so callers write it before passing true.
    /// </summary>
    private static int Finish(LabReport report, string directory, bool writePages)
    {
        ConsoleReport.Write(report);
        if (writePages)
        {
            PageWriter.Write(report, directory);
            AnsiConsole.MarkupLine($"Report: [link]{Markup.Escape(Path.GetFullPath(Path.Combine(directory, PageWriter.HtmlFile)))}[/] (and {PageWriter.MarkdownFile}, {ResultsFile} beside it)");
        }
        return 0;
    }
}
