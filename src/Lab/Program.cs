/*
 * Builds the command line of the lab and dispatches it: the root command simulates a plan and
 * reports on it, a hidden worker command runs sessions of a plan, and a merge command joins shard
 * output. Main hands its arguments to Run, which declares the options, attaches an action to each
 * command, then parses and invokes the one that matches. The root action checks its numbers, loads
 * the plan and proves the folder before LabRun starts any work. What an action returns becomes the
 * exit code.
 */
using System.CommandLine;
using Lab.Cli;
using Lab.Workers;

namespace Lab;

internal static class Program
{
    private static int Main(string[] args) => Run(args);

    /// <summary>Parses the command line and runs it; the exit code is 2 for bad options or input files.</summary>
    internal static int Run(string[] args)
    {
        var sessions = new Option<int>("--sessions") { Description = "Player sessions to simulate per configuration.", DefaultValueFactory = _ => 1000 };
        var seed = new Option<int>("--seed") { Description = "Seed of the run: every session's player and draws follow from it.", DefaultValueFactory = _ => 1 };
        var output = new Option<string?>("--out") { Description = "Folder for the report (report.html, report.md, charts), the merged results (results.jsonl) and the plan (plan.json)." };
        // One file per occurrence, as in `--config a.json --config b.json`; a second path after a
        // single --config is not taken as its value. Order matters further on, because the report
        // compares the later configurations with the plan's first one.
        var config = new Option<string[]>("--config") { Description = "Remote values file in the backend's format; repeat to compare configurations (each is named after its file). Default: the shipped values.", AllowMultipleArgumentsPerToken = false };
        var player = new Option<string?>("--player") { Description = "Player model JSON file (session lengths, how often the game asks for ads, shares of players who watch, click, paid for no ads; countries and devices)." };
        var mediation = new Option<string?>("--mediation") { Description = "The mediation stand-in's JSON settings file (fill, latency, eCPM per ad unit and country)." };
        var campaign = new Option<string?>("--campaign") { Description = "Cross-promotion campaign file in the backend's format. Default: the shipped campaign." };
        var workers = new Option<int>("--workers") { Description = "Worker processes (default: one per core).", DefaultValueFactory = _ => Environment.ProcessorCount };
        // Nullable, so that leaving the option out (null: keep the player model's lengths) differs
        // from giving a number.
        var minutes = new Option<double?>("--minutes") { Description = "Give every session this length in minutes, instead of the player model's distribution." };
        var planOnly = new Option<bool>("--plan-only") { Description = "Write plan.json into --out and stop: for running the sessions as shards elsewhere (worker --first --count, then merge)." };
        var step = new Option<double>("--step") { Description = "Game time per simulated frame, in seconds.", DefaultValueFactory = _ => 0.1 };

        var root = new RootCommand("Monetization lab: simulates player sessions of the game and its ads under remote configurations, and reports what each configuration does.")
        {
            sessions, seed, output, config, player, mediation, campaign, workers, minutes, step, planOnly,
        };
        root.SetAction(parse =>
        {
            // These checks run before any file is read, and the first that fails ends the action
            // with its message.
            if (parse.GetValue(sessions) < 1) return Usage("--sessions must be at least 1.");
            if (parse.GetValue(workers) < 1) return Usage("--workers must be at least 1.");
            // The pattern matches only when the option was given. The condition is a negated
            // "good" test, so NaN is refused along with 0, -1 and infinity: NaN > 0 is false.
            if (parse.GetValue(minutes) is { } m && !(m > 0 && double.IsFinite(m))) return Usage("--minutes must be a positive number.");
            if (!(parse.GetValue(step) > 0 && double.IsFinite(parse.GetValue(step)))) return Usage("--step must be a positive number.");
            LabPlan plan;
            try
            {
                // The `?? []` gives the loader an empty list when no --config was passed. A bad
                // input file comes back as an InputFileException and ends like a bad option; other
                // exceptions are not caught here.
                plan = LabInputs.Load(parse.GetValue(sessions), parse.GetValue(seed), parse.GetValue(config) ?? [], parse.GetValue(player),
                    parse.GetValue(mediation), parse.GetValue(campaign), parse.GetValue(minutes), parse.GetValue(step));
            }
            catch (InputFileException e)
            {
                return Usage(e.Message);
            }
            // Without --out there is no folder to check, and the run goes on with a null folder.
            // The check comes before the --plan-only branch, so WritePlan finds its folder already
            // created.
            if (parse.GetValue(output) is { } reportFolder && FolderProblem(reportFolder) is { } problem) return Usage(problem);
            if (parse.GetValue(planOnly))
            {
                if (parse.GetValue(output) is not { } folder) return Usage("--plan-only needs --out.");
                Console.WriteLine(LabRun.WritePlan(plan, folder));
                return 0;
            }
            return LabRun.Coordinate(plan, parse.GetValue(output), parse.GetValue(workers), WorkerCommand.ThisProgram());
        });

        // Belongs to the worker command; merge declares its own option of the same name below, and
        // values are looked up by option object.
        var plan = new Option<string>("--plan") { Description = "The plan file the coordinator wrote (plan.json).", Required = true };
        var first = new Option<int?>("--first") { Description = "Run sessions from this index (with --count) instead of reading tasks from standard input." };
        var count = new Option<int?>("--count") { Description = "Number of sessions from --first." };
        var worker = new Command("worker", "Run sessions of a plan in this process and write the results to standard output: tasks from standard input, or one shard with --first and --count.")
        {
            plan, first, count,
        };
        // Started by the coordinator (or by a batch scheduler, one shard per task), not typed by hand.
        worker.Hidden = true;
        // The simulator is passed as a factory, so this line creates none; the worker code decides
        // when to call it. The `!` on the plan path rests on Required: the action does not run
        // when the option is missing.
        worker.SetAction(parse => WorkerMode.RunProcess(parse.GetValue(plan)!, parse.GetValue(first), parse.GetValue(count), () => new SessionSimulator()));
        root.Subcommands.Add(worker);

        var mergePlan = new Option<string>("--plan") { Description = "The plan file the shards ran.", Required = true };
        var mergeOut = new Option<string>("--out") { Description = "Folder for the report and the merged results.", Required = true };
        var shards = new Argument<string[]>("results") { Description = "The shards' output files.", Arity = ArgumentArity.OneOrMore };
        var merge = new Command("merge", "Merge shard output files (from `worker --first --count`) into results.jsonl and the report.")
        {
            mergePlan, mergeOut, shards,
        };
        // The folder is checked first, so an unusable one ends the command before any shard file
        // is read.
        merge.SetAction(parse => FolderProblem(parse.GetValue(mergeOut)!) is { } problem ? Usage(problem)
            : LabRun.Merge(parse.GetValue(mergePlan)!, parse.GetValue(shards)!, parse.GetValue(mergeOut)!));
        root.Subcommands.Add(merge);

        return root.Parse(args).Invoke();
    }

    // Checked before any session runs: a run of a minute must not end on a folder it cannot write.
    private static string? FolderProblem(string folder)
    {
        try
        {
            // Creates missing parent folders too and accepts a folder that already exists, so the
            // check leaves the folder in place as a side effect.
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return folder + ": cannot hold the report: " + e.Message;
        }
    }

    /// <summary>
    /// Writes to standard error, which keeps standard output for results, and returns the exit code
    /// so that callers can end with `return Usage(...)`.
    /// </summary>
    private static int Usage(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
