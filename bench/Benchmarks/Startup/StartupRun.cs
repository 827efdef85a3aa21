using System.Diagnostics;
using System.Globalization;
using Tessaro.Pocket;
using Veyra;

namespace Benchmarks;

/// <summary>What one start-up of the game took, from the start scene's first frame to ads initialised.</summary>
public sealed record StartupResult
{
    public bool Reached { get; init; }
    public int Frames { get; init; }
    /// <summary>The frame in which <c>InitAds</c> ran (the provider's SDK then answers after its own start-up delay).</summary>
    public int InitAdsFrame { get; init; }
    public double InitAdsMs { get; init; }
    public double WallMs { get; init; }
    /// <summary>Main-thread time inside frames (their work, without the waits between them).</summary>
    public double BusyMs { get; init; }
    public double SdkMs { get; init; }
    public double WorstFrameMs { get; init; }
    /// <summary>1 is the start scene's first frame.</summary>
    public int WorstFrame { get; init; }
    /// <summary>The types with the most self time in the worst frame, with their milliseconds.</summary>
    public string WorstFrameTop { get; init; } = "";
    /// <summary>Log lines of the worst frame (the start-up step it was in).</summary>
    public string WorstFrameLog { get; init; } = "";
    public int FramesOver16Ms { get; init; }
    /// <summary>Time the main thread spent compiling code during the frames.</summary>
    public double JitMs { get; init; }
    /// <summary>Each frame over the target: its number, milliseconds and the types with the most self time.</summary>
    public IReadOnlyList<string> SlowFrames { get; init; } = [];
    /// <summary>Host and session set-up before the first frame (backend start, framework hook, scenes).</summary>
    public double SetupMs { get; init; }
    public string SdkTop { get; init; } = "";
    /// <summary>What the background compiling of the start-up code did by the end.</summary>
    public string WarmUp { get; init; } = "";
    /// <summary>When ads were not reached: the facade's last log lines.</summary>
    public string Diagnosis { get; init; } = "";

    public double SdkShareOfWall => WallMs > 0 ? SdkMs / WallMs : 0;
    public double SdkShareOfBusy => BusyMs > 0 ? SdkMs / BusyMs : 0;

    public string Line(string label)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"{label,-6} {(Reached ? "" : "NOT REACHED ")}{Frames,4} frames {WallMs,8:0.0} ms wall (InitAds in frame {InitAdsFrame} at {InitAdsMs:0} ms) | busy {BusyMs,7:0.0} ms (compiling {JitMs,5:0.0}) | SDK {SdkMs,6:0.0} ms = {SdkShareOfWall,6:P1} of wall, {SdkShareOfBusy,6:P1} of busy | worst frame #{WorstFrame} {WorstFrameMs,6:0.0} ms ({FramesOver16Ms} over 16 ms) | set-up {SetupMs:0.0} ms");
    }
}

/// <summary>
/// Starts the game headless as <c>--headless --consent grant</c> does (embedded publisher backend on loopback, the
/// remote configuration fetched from it), loads the start scene and runs frames paced at 60 per second on the game's
/// headless clock (1/60 s per frame) until the SDK's facade has initialised ads: <c>InitAds</c> logged "ads initialised",
/// <see cref="Mivra.InitializationComplete"/> is set and the ads provider reports its SDK initialised.
/// The main thread is profiled through the engine's frame probe; SDK time is the self time of the SDK's types.
/// </summary>
public static class StartupRun
{
    public const string AdsInitialisedLine = "Mivra :: InitAds :: ads initialised";
    public const double FrameTargetMs = 16.0;

    public static StartupResult Once(int framesPerSecond = 60, float timeoutSeconds = 30f, string? dataRoot = null, bool warmUp = true)
    {
        var root = dataRoot ?? Path.Combine(Path.GetTempPath(), "quorra-startup-bench", Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(root, framesPerSecond, timeoutSeconds, warmUp);
        }
        finally
        {
            if (dataRoot is null)
                try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static bool IsSdk(Type type) =>
        type.Assembly == typeof(Mivra).Assembly || (type.Namespace?.StartsWith("Tessaro.Pocket", StringComparison.Ordinal) ?? false);

    private static StartupResult Measure(string root, int framesPerSecond, float timeoutSeconds, bool warmUp)
    {
        long setupStart = Stopwatch.GetTimestamp();
        using var session = new GameSession();
        using var host = new HeadlessHost(new HostOptions { DataRoot = root, LogToConsole = false });
        using var log = EngineLog.Capture();
        var profile = new MainThreadProfile();
        FrameProbe.Current = profile;
        Screen.SetSize(1280, 720);
        session.Start(new LaunchOptions
        {
            Headless = true,
            DataRoot = root,
            ConsentPolicy = Platform.Natives.Privacy.ConsentAnswerPolicy.GrantAll,
            WarmUp = warmUp,
        });
        Scenes.Load(GameScenes.StartScene);
        AdsLineWatch.Install();
        double setupMs = Stopwatch.GetElapsedTime(setupStart).TotalMilliseconds;
        profile.Clear();

        var pacer = new FramePacer(framesPerSecond);
        double step = 1.0 / (framesPerSecond > 0 ? framesPerSecond : 60);
        var sdkByType = new Dictionary<Type, long>();
        long sdkTicks = 0, busyTicks = 0;
        double jitTotal = 0;
        double worst = 0;
        int worstFrame = 0, over = 0, frames = 0, logSeen = 0;
        string worstTop = "", worstLog = "";
        bool reached = false;
        int initAdsFrame = 0;
        double initAdsMs = 0;
        var slow = new List<string>();
        var slowWindows = new List<(int Frame, DateTime From, DateTime To)>();
        using var jitLog = JitLog.StartIfAsked();
        long start = Stopwatch.GetTimestamp();
        int maxFrames = (int)(timeoutSeconds / step);
        while (frames < maxFrames)
        {
            host.ManualClock!.Advance(step);
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long t0 = Stopwatch.GetTimestamp();
            var frameStart = DateTime.UtcNow;
            host.RunOneFrame();
            long ticks = Stopwatch.GetTimestamp() - t0;
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
            long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods0;
            jitTotal += jitMs;
            frames++;
            busyTicks += ticks;
            double ms = ticks * 1000.0 / Stopwatch.Frequency;
            if (ms > FrameTargetMs)
            {
                over++;
                slowWindows.Add((frames, frameStart, DateTime.UtcNow));
                double probed = profile.Ticks.Values.Sum() * 1000.0 / Stopwatch.Frequency;
                slow.Add(string.Create(CultureInfo.InvariantCulture,
                    $"#{frames} {ms:0.0} ms (compiling {methods} methods {jitMs:0.0} ms; engine outside callbacks {ms - probed:0.0} ms): {Top(profile.Ticks, 4)}"));
            }
            foreach (var (type, t) in profile.Ticks)
            {
                if (!IsSdk(type)) continue;
                sdkTicks += t;
                sdkByType[type] = sdkByType.GetValueOrDefault(type) + t;
            }
            var entries = log.Entries;
            if (ms > worst)
            {
                worst = ms;
                worstFrame = frames;
                worstTop = Top(profile.Ticks, 4);
                worstLog = string.Join(" / ", entries.Skip(logSeen).Select(e => e.Message).Select(m => m.Length > 70 ? m[..70] : m).Take(4));
            }
            logSeen = entries.Count;
            profile.Clear();
            if (initAdsFrame == 0 && AdsLineWatch.Seen)
            {
                initAdsFrame = frames;
                initAdsMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            if (Done())
            {
                reached = true;
                break;
            }
            pacer.Wait();
        }
        double wallMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        FrameProbe.Current = null;
        if (jitLog is not null)
            foreach (var (frame, from, to) in slowWindows) slow.Add("#" + frame + " compiled " + jitLog.Between(from, to));
        var diagnosis = reached ? "" : $"complete {Mivra.InitializationComplete}, provider {Mivra.instance?.adsProvider?.GetType().Name ?? "none"}, its SDK up {(Mivra.instance?.adsProvider as IronSourceProvider)?.IsInitialized}, attribution {Mivra.instance?.appsFlyer is not null}, line {AdsLineWatch.Seen}; " + string.Join(Environment.NewLine + "         ",
            log.Entries.Where(e => e.Message.Contains("Mivra", StringComparison.Ordinal)).TakeLast(12).Select(e => e.Level + " " + e.Message));
        string warmUpText = session.WarmUp is not { } warmUpTask ? "off"
            : warmUpTask.IsCompletedSuccessfully ? string.Create(CultureInfo.InvariantCulture,
                $"{warmUpTask.Result.Compiled} methods compiled ahead ({warmUpTask.Result.Skipped} skipped) in {warmUpTask.Result.Took.TotalMilliseconds:0} ms")
            : "still compiling";
        return new StartupResult
        {
            WarmUp = warmUpText,
            Reached = reached,
            Frames = frames,
            InitAdsFrame = initAdsFrame,
            InitAdsMs = initAdsMs,
            WallMs = wallMs,
            BusyMs = busyTicks * 1000.0 / Stopwatch.Frequency,
            SdkMs = sdkTicks * 1000.0 / Stopwatch.Frequency,
            WorstFrameMs = worst,
            WorstFrame = worstFrame,
            WorstFrameTop = worstTop,
            WorstFrameLog = worstLog,
            FramesOver16Ms = over,
            JitMs = jitTotal,
            SlowFrames = slow,
            SetupMs = setupMs,
            SdkTop = Top(sdkByType, 5),
            Diagnosis = diagnosis,
        };
    }

    private static bool Done() =>
        Mivra.InitializationComplete
        && Mivra.instance?.adsProvider is IronSourceProvider { IsInitialized: true }
        && AdsLineWatch.Seen;

    private static string Top(IReadOnlyDictionary<Type, long> ticks, int count) =>
        string.Join(", ", ticks.OrderByDescending(p => p.Value).Take(count)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key.Name} {p.Value * 1000.0 / Stopwatch.Frequency:0.0}")));
}
