/*
 * Drives one launch from start to exit code, either in a window or headless. Both ways create a
 * GameSession and a host, let StartScenes load either the sandbox or the game, then step frames
 * until a time limit, a finished script or the host ends the run. A script replaces live input and
 * can be timed; headless it may be repeated, with a fresh session and host each time. The host
 * must exist before StartScenes, because the session prepares its run inside it. Results go to the
 * console, and a return of 1 means the run failed.
 */
using System.Globalization;
using Veyra;

/// <summary>Runs the game (or the engine sandbox) in a window or headless, as the command line asked.</summary>
internal static class GameLauncher
{
    public static int RunWindow(LaunchOptions o)
    {
        using var session = new GameSession(); // disposed after the host: the quit hooks still reach the backend
        WindowHost host;
        // The same input object goes to the host, which reads it, and to ScriptedRun, which plays
        // into it. Without a script it stays null.
        var scripted = o.Script is not null ? new ScriptedInput() : null;
        try
        {
            host = new WindowHost(
                new WindowOptions
                {
                    Width = o.Width, Height = o.Height, Title = "Quorra Dart 3D", TargetFrameRate = o.Bench ? 0 : o.Fps,
                    Resizable = true, Icon = PixelArt.Icon(), Audio = o.Sound,
                },
                new HostOptions { DataRoot = o.DataRoot, Input = scripted });
        }
        catch (InvalidOperationException ex)
        {
            // The session has not been started yet, so disposing it on this return has no backend
            // to stop.
            Console.Error.WriteLine(ex.Message + " Use --headless to run without a window.");
            return 1;
        }
        using (host)
        {
            var run = scripted is not null ? ScriptedRun.Attach(o.Script!, scripted) : null;
            StartScenes(o, session);
            host.Batching = !o.NoBatching;
            foreach (var (seconds, path) in ScreenshotPlan(o)) host.ScreenshotAt(seconds, path);
            // A benchmark returns here, so the quit time, script marks and final screenshot pass
            // below do not apply to it.
            if (o.Bench) return RunBench(host, o);
            if (run is not null && o.ScriptShots is not null)
            {
                var dir = o.ScriptShots;
                run.Marked += mark => host.RequestScreenshot(Path.Combine(dir, mark + ".png"));
            }
            // Frames recorded before the script's "start" mark are left out of the report: if 90
            // were recorded by then, ReportWindowRun skips the first 90.
            var frameCountAtStart = 0;
            if (run is not null)
            {
                host.RecordFrameTimes = true;
                run.Marked += mark => { if (mark == "start") frameCountAtStart = host.FrameTimes.Count; };
            }
            // With no limit and no script the condition stays false, and only the host itself can
            // end the run.
            double? until = o.QuitAfter;
            // A scripted run ends once it is done and its last screenshot is out.
            host.Run(() => (until is { } limit && Time.RealtimeSinceStartup >= limit)
                || (run is { Finished: true } && !host.HasPendingScreenshots));
            if (run is not null)
            {
                ReportWindowRun(run, host, frameCountAtStart, o.Measure);
                // An unfinished script is a failure only when no quit time was set, since the
                // limit may have cut it short on purpose. A recorded failure counts either way.
                if ((!run.Finished && until is null) || run.Failure is not null) return 1;
            }
            // Screenshots still due when the run ends are taken from one last frame.
            if (host.HasPendingScreenshots && !host.CloseRequested)
            {
                foreach (var (_, path) in ScreenshotPlan(o).Where(s => !File.Exists(s.Path))) host.RequestScreenshot(path);
                host.RunFrames(1);
            }
        }
        return 0;
    }

    public static int RunHeadless(LaunchOptions o)
    {
        if (o.Screenshot is not null || o.ScreenshotAt.Length > 0 || o.ScriptShots is not null)
            Console.Error.WriteLine("Screenshots need a window; ignored in a headless run.");
        if (o.Script is not null) return RunScriptHeadless(o);
        using var session = new GameSession(); // disposed after the host: the quit hooks still reach the backend
        using var host = new HeadlessHost(new HostOptions { DataRoot = o.DataRoot });
        // No window supplies a size here, so it is set by hand before the scenes load.
        Screen.SetSize(o.Width, o.Height);
        StartScenes(o, session);
        double? until = o.QuitAfter;
        // A frame rate of zero or less falls back to 60.
        host.RunRealtime(() => until is { } limit && Time.RealtimeSinceStartup >= limit, o.Fps > 0 ? o.Fps : 60);
        return 0;
    }

    /// <summary>
    /// The sandbox path returns without starting the session, so no backend or device profile is
    /// set up for it.
    /// </summary>
    private static void StartScenes(LaunchOptions o, GameSession session)
    {
        if (o.Sandbox)
        {
            // An explicit cube count wins even in a benchmark; a negative one becomes 0 when
            // registered.
            int count = o.Cubes ?? (o.Bench ? 5000 : SandboxScene.DefaultCubeCount);
            // The draw benchmark measures rendering alone, without thousands of bodies to simulate.
            SandboxScene.Register(Math.Max(0, count), physics: !o.Bench);
            Scenes.Load(SandboxScene.Name);
            return;
        }
        // Start registers the game's scenes, so it has to come before the load.
        session.Start(o);
        Scenes.Load(GameScenes.StartScene);
    }

    /// <summary>Longest a scripted run may take in game time before it counts as stuck.</summary>
    private const float ScriptTimeout = 120f;

    /// <summary>
    /// Plays the scripted run on a manual clock (1/60 s per frame) as fast as the machine goes and measures the
    /// wall time of every frame of the game scene, plus how many voxel bodies fall at once.
    /// </summary>
    private static int RunScriptHeadless(LaunchOptions o)
    {
        int failures = 0;
        for (int i = 1; i <= o.Runs && !Application.QuitRequested; i++)
        {
            // Both are disposed at the end of each pass, host first, so a repeat begins with its
            // own session and host.
            using var session = new GameSession();
            using var host = new HeadlessHost(new HostOptions { DataRoot = o.DataRoot, LogToConsole = !o.Measure });
            Screen.SetSize(o.Width, o.Height);
            var run = ScriptedRun.Attach(o.Script!, host.ScriptedInput!);
            StartScenes(o, session);
            var times = new List<double>();
            int peak = 0;
            float peakAt = 0f;
            long frames = 0;
            bool counting = false;
            // 120 + 10 = 130 seconds of game time; a run still unfinished then leaves the loop and
            // is counted as a failure.
            float limit = ScriptTimeout + 10f;
            while (!run.Finished && !Application.QuitRequested && Time.TimeSinceStart < limit)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                host.Step(HeadlessHost.DefaultStep);
                double dt = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
                // The frame that built the game scene is the load, not play.
                if (!run.Started || !counting) { counting = run.Started; continue; }
                times.Add(dt);
                frames++;
                int moving = run.CountMovingVoxels();
                // The strict comparison keeps the earliest time at which the peak was reached.
                if (moving > peak) { peak = moving; peakAt = Time.TimeSinceStart; }
            }
            if (!run.Finished || run.Failure is not null) failures++;
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(c,
                $"script {run.Name} run {i}/{o.Runs}: {Outcome(run)} in {run.Duration:0.0} s of game time, {frames} frames, {run.Shots} shots"));
            // The maximum and average below throw on an empty list, so a run that timed no frames
            // prints only its outcome.
            if (o.Measure && times.Count > 0)
            {
                Console.WriteLine(string.Create(c,
                    $"  frame time: median {FrameStatistics.Ms(FrameStatistics.Median(times))}, p99 {FrameStatistics.Ms(FrameStatistics.Percentile(times, 0.99))}, max {FrameStatistics.Ms(times.Max())}, mean {FrameStatistics.Ms(times.Average())}"));
                Console.WriteLine(string.Create(c,
                    $"  voxel bodies in the level: {run.VoxelBodies.Count}; peak moving at once: {peak} (at {peakAt:0.0} s)"));
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Unfinished is tested first, so a failure text appears only for a run that finished.
    /// </summary>
    private static string Outcome(ScriptedRun run) =>
        !run.Finished ? "DID NOT FINISH" : run.Failure is { } failure ? "FAILED (" + failure + ")" : "finished";

    private static void ReportWindowRun(ScriptedRun run, WindowHost host, int firstFrame, bool measure)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"script {run.Name}: {Outcome(run)} in {run.Duration:0.0} s of game time, {run.Shots} shots"));
        if (!measure) return;
        var times = host.FrameTimes.Skip(firstFrame).ToList();
        if (times.Count == 0) return;
        var fps = FrameStatistics.FramesPerSecond(times);
        var (calls, meshes) = host.LastFrameStats;
        // Min throws on an empty sequence of numbers; the default makes the worst second print as
        // NaN instead.
        Console.WriteLine(string.Create(c,
            $"  {host.Width}x{host.Height} window: {times.Count} frames over {times.Sum():0.0} s; frames per second median {FrameStatistics.Median(fps):0.0}, worst second {fps.DefaultIfEmpty(double.NaN).Min():0.0}"));
        Console.WriteLine(string.Create(c,
            $"  frame time median {FrameStatistics.Ms(FrameStatistics.Median(times))}, p99 {FrameStatistics.Ms(FrameStatistics.Percentile(times, 0.99))}; fell behind {host.PacingRestarts} times; last frame {meshes} meshes in {calls} draw calls"));
    }

    private static int RunBench(WindowHost host, LaunchOptions o)
    {
        const int warmup = 120;
        // Recording is switched on only after these frames, so they never enter the figures.
        host.RunFrames(warmup);
        host.RecordFrameTimes = true;
        host.RunFrames(Math.Max(1, o.BenchFrames));
        // Sorted ascending, so a position in the array is a rank: with 600 frames the median is
        // index 300 and p95 is index 570.
        var times = host.FrameTimes.OrderBy(t => t).ToArray();
        if (times.Length == 0) return 1;
        double median = times[times.Length / 2];
        double p95 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.95))];
        double mean = times.Average();
        var (calls, meshes) = host.LastFrameStats;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"bench: {host.Width}x{host.Height}, {meshes} meshes in {calls} draw calls, batching {(host.Batching ? "on" : "off")}, {times.Length} frames after {warmup} warm-up"));
        Console.WriteLine(string.Create(c, $"bench: median frame {median * 1000:0.00} ms ({1 / median:0.0} fps), mean {mean * 1000:0.00} ms ({1 / mean:0.0} fps), p95 {p95 * 1000:0.00} ms"));
        return 0;
    }

    /// <summary>
    /// Pairs each requested time with a file. One time keeps the path as given; several number it
    /// from 1, so "out/a.png" at 3 and 8 seconds gives "a-1.png" and "a-2.png" in "out". Without a
    /// screenshot path the plan is empty, even if times were given.
    /// </summary>
    private static List<(double Seconds, string Path)> ScreenshotPlan(LaunchOptions o)
    {
        var plan = new List<(double, string)>();
        if (o.Screenshot is null) return plan;
        // With no times given, one picture is taken at 1 second.
        var times = o.ScreenshotAt.Length > 0 ? o.ScreenshotAt : new[] { 1.0 };
        if (times.Length == 1) plan.Add((times[0], o.Screenshot));
        else
        {
            var dir = Path.GetDirectoryName(o.Screenshot) ?? "";
            var name = Path.GetFileNameWithoutExtension(o.Screenshot);
            var ext = Path.GetExtension(o.Screenshot);
            if (ext.Length == 0) ext = ".png";
            for (int i = 0; i < times.Length; i++) plan.Add((times[i], Path.Combine(dir, $"{name}-{i + 1}{ext}")));
        }
        return plan;
    }
}
