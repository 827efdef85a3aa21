using System.Globalization;
using Veyra;

/// <summary>Runs the game (or the engine sandbox) in a window or headless, as the command line asked.</summary>
internal static class GameLauncher
{
    public static int RunWindow(LaunchOptions o)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(
                new WindowOptions { Width = o.Width, Height = o.Height, Title = "Quorra Dart 3D", TargetFrameRate = o.Bench ? 0 : o.Fps },
                new HostOptions { DataRoot = o.DataRoot });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message + " Use --headless to run without a window.");
            return 1;
        }
        using (host)
        using (var session = StartScenes(o))
        {
            host.Batching = !o.NoBatching;
            foreach (var (seconds, path) in ScreenshotPlan(o)) host.ScreenshotAt(seconds, path);
            if (o.Bench) return RunBench(host, o);
            double? until = o.QuitAfter;
            host.Run(() => until is { } limit && Time.RealtimeSinceStartup >= limit);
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
        if (o.Screenshot is not null || o.ScreenshotAt.Length > 0)
            Console.Error.WriteLine("Screenshots need a window; ignored in a headless run.");
        using var host = new HeadlessHost(new HostOptions { DataRoot = o.DataRoot });
        Screen.SetSize(o.Width, o.Height);
        using var session = StartScenes(o);
        double? until = o.QuitAfter;
        host.RunRealtime(() => until is { } limit && Time.RealtimeSinceStartup >= limit, o.Fps > 0 ? o.Fps : 60);
        return 0;
    }

    private static GameSession? StartScenes(LaunchOptions o)
    {
        if (o.Sandbox)
        {
            int count = o.Cubes ?? (o.Bench ? 5000 : SandboxScene.DefaultCubeCount);
            // The draw benchmark measures rendering alone, without thousands of bodies to simulate.
            SandboxScene.Register(Math.Max(0, count), physics: !o.Bench);
            Scenes.Load(SandboxScene.Name);
            return null;
        }
        var session = GameSession.Start(o);
        Scenes.Load(GameScenes.StartScene);
        return session;
    }

    private static int RunBench(WindowHost host, LaunchOptions o)
    {
        const int warmup = 120;
        host.RunFrames(warmup);
        host.RecordFrameTimes = true;
        host.RunFrames(Math.Max(1, o.BenchFrames));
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

    private static List<(double Seconds, string Path)> ScreenshotPlan(LaunchOptions o)
    {
        var plan = new List<(double, string)>();
        if (o.Screenshot is null) return plan;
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
