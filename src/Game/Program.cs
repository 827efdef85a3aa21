using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Veyra;

// Entry point: parses the command line and runs the game in a window (or headless).
// The game's own scenes register in RegisterScenes; until they exist the start scene is a title card.

var headless = new Option<bool>("--headless") { Description = "Run without a window (headless host on a real-time loop)." };
var sandbox = new Option<bool>("--sandbox") { Description = "Open the engine sandbox scene instead of the game." };
var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
var fps = new Option<int>("--fps") { Description = "Target frame rate (0: unlimited).", DefaultValueFactory = _ => 60 };
var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG screenshot to this path (at 1 second unless --screenshot-at is given)." };
var screenshotAt = new Option<double[]>("--screenshot-at") { Description = "Time in seconds of a screenshot; repeat for several (files get -1, -2, ... suffixes).", AllowMultipleArgumentsPerToken = false };
var quitAfter = new Option<double?>("--quit-after") { Description = "Quit after this many seconds." };
var cubes = new Option<int?>("--cubes") { Description = "Number of voxel cubes in the sandbox." };
var bench = new Option<bool>("--bench") { Description = "Measure the sandbox's frame time (5000 cubes unless --cubes) and print it." };
var benchFrames = new Option<int>("--bench-frames") { Description = "Frames measured by --bench.", DefaultValueFactory = _ => 600 };
var noBatching = new Option<bool>("--no-batching") { Description = "Draw every mesh on its own (to compare with instanced drawing)." };
var dataRoot = new Option<string?>("--data-root") { Description = "Folder for the application's data (settings, caches)." };

var root = new RootCommand("Quorra Dart 3D")
{
    headless, sandbox, width, height, fps, screenshot, screenshotAt, quitAfter, cubes, bench, benchFrames, noBatching, dataRoot,
};

root.SetAction(parse =>
{
    var o = new LaunchOptions(
        parse.GetValue(headless), parse.GetValue(sandbox) || parse.GetValue(bench), parse.GetValue(width), parse.GetValue(height),
        parse.GetValue(fps), parse.GetValue(screenshot), parse.GetValue(screenshotAt) ?? Array.Empty<double>(), parse.GetValue(quitAfter),
        parse.GetValue(cubes), parse.GetValue(bench), parse.GetValue(benchFrames), parse.GetValue(noBatching), parse.GetValue(dataRoot));
    if (o.Width <= 0 || o.Height <= 0)
    {
        Console.Error.WriteLine("--width and --height must be positive.");
        return 2;
    }
    return o.Headless ? RunHeadless(o) : RunWindow(o);
});

return root.Parse(args).Invoke();

static string StartSceneOf(LaunchOptions o) => o.Sandbox ? SandboxScene.Name : "Start";

static void RegisterScenes(LaunchOptions o)
{
    int count = o.Cubes ?? (o.Bench ? 5000 : SandboxScene.DefaultCubeCount);
    SandboxScene.Register(Math.Max(0, count));
    Scenes.Register("Start", _ => BuildTitleCard());
}

static void BuildTitleCard()
{
    var camera = new SceneObject("Main Camera").AddComponent<Camera>();
    camera.BackgroundColor = new Veyra.Color(0.1f, 0.12f, 0.18f);
    camera.Transform.Position = new Vector3(0, 1, -10);
    var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
    UIFactory.CreateText("Title", canvas.Transform, "QUORRA DART 3D", 64f, Veyra.Color.White, new Vector2(0.5f), new Vector2(1000, 120));
    UIFactory.CreateText("Hint", canvas.Transform, "run with --sandbox to see the engine sandbox", 22f, new Veyra.Color(0.8f, 0.8f, 0.8f), new Vector2(0.5f), new Vector2(1000, 40), new Vector2(0, -90));
}

static int RunWindow(LaunchOptions o)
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
    {
        host.Batching = !o.NoBatching;
        foreach (var (seconds, path) in ScreenshotPlan(o)) host.ScreenshotAt(seconds, path);
        RegisterScenes(o);
        Scenes.Load(StartSceneOf(o));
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

static int RunBench(WindowHost host, LaunchOptions o)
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

static int RunHeadless(LaunchOptions o)
{
    if (o.Screenshot is not null || o.ScreenshotAt.Length > 0)
        Console.Error.WriteLine("Screenshots need a window; ignored in a headless run.");
    using var host = new HeadlessHost(new HostOptions { DataRoot = o.DataRoot });
    Screen.SetSize(o.Width, o.Height);
    RegisterScenes(o);
    Scenes.Load(StartSceneOf(o));
    double? until = o.QuitAfter;
    host.RunRealtime(() => until is { } limit && Time.RealtimeSinceStartup >= limit, o.Fps > 0 ? o.Fps : 60);
    return 0;
}

static List<(double Seconds, string Path)> ScreenshotPlan(LaunchOptions o)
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

internal sealed record LaunchOptions(
    bool Headless, bool Sandbox, int Width, int Height, int Fps, string? Screenshot, double[] ScreenshotAt, double? QuitAfter,
    int? Cubes, bool Bench, int BenchFrames, bool NoBatching, string? DataRoot);
