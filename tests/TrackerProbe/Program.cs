using System.Diagnostics;
using System.Globalization;
using Lumora.Utility;
using Tessaro.Pocket;
using Veyra;

// Child process for the impression tracker's reliability and frame checks.
//   TrackerProbe deliver ROOT BACKEND COUNT
//       tracks paid impressions "imp-0" .. "imp-(COUNT-1)" (a few a frame, counting them in the settings store) and
//       runs until the tracker's queue is empty, then prints "done". Killed at any point and started again with the
//       same ROOT it goes on where it stopped. Frames advance the manual clock by 2 s, so back-off waits pass quickly.
//   TrackerProbe frames ROOT BACKEND SECONDS
//       runs frames on the real clock at 60 per second for SECONDS, tracking one impression a second from the first second on, and prints the
//       longest frame and the frames over 50 ms with when they happened.
if (args is not [var mode and ("deliver" or "frames"), var root, var backend, var amount])
{
    Console.Error.WriteLine("usage: TrackerProbe deliver|frames ROOT BACKEND COUNT|SECONDS");
    return 2;
}

const string NextKey = "PROBE_NEXT_IMPRESSION";
var realClock = mode == "frames";
using var host = new HeadlessHost(new HostOptions
{
    LogToConsole = false,
    DataRoot = root,
    Clock = realClock ? new RealClock() : null,
});
EngineLog.FileEnabled = false;
EngineLog.ConsoleEnabled = false;
ThreadUtility.SetMainThreadId();
Platform.PublisherEndpoints.BaseAddress = new Uri(backend);
new SceneObject("Dispatch").AddComponent<DispatchPump>();
var tracker = new SceneObject("AdImpressionTracker").AddComponent<ProbeTracker>();
tracker.Initialize();

Dictionary<string, object?> Impression(int n) => new()
{
    ["auctionId"] = "imp-" + n.ToString(CultureInfo.InvariantCulture),
    ["adUnit"] = "interstitial",
    ["adNetwork"] = "desktop_network",
    ["country"] = "DE",
    ["revenue"] = 0.002,
    ["placement"] = "DefaultInterstitial",
};

if (mode == "deliver")
{
    var count = int.Parse(amount, CultureInfo.InvariantCulture);
    while (true)
    {
        var next = SettingsStore.GetInt(NextKey, 0);
        for (var i = 0; i < 5 && next < count; i++, next++)
        {
            tracker.TrackImpression(Impression(next), "IronSource", 0.002);
            SettingsStore.SetInt(NextKey, next + 1);
        }
        if (next >= count && tracker.impressionList.Count == 0) break;
        host.Step(2f);
        Thread.Yield();
    }
    Console.Out.WriteLine("done");
    return 0;
}

var seconds = double.Parse(amount, CultureInfo.InvariantCulture);
var frames = 0;
var slow = new List<string>();
var longest = 0.0;
var tracked = 0;
var total = Stopwatch.StartNew();
var pacer = Stopwatch.StartNew();
while (total.Elapsed.TotalSeconds < seconds)
{
    var frame = Stopwatch.StartNew();
    var tracking = total.Elapsed.TotalSeconds >= tracked + 3;
    if (tracking) tracker.TrackImpression(Impression(tracked++), "IronSource", 0.002);
    host.Step();
    var ms = frame.Elapsed.TotalMilliseconds;
    frames++;
    longest = Math.Max(longest, ms);
    if (ms > 50) slow.Add(string.Create(CultureInfo.InvariantCulture, $"{ms:F0} ms at {total.Elapsed.TotalSeconds:F2} s{(tracking ? " (tracking)" : "")}"));
    var wait = frames * (1000.0 / 60) - pacer.Elapsed.TotalMilliseconds;
    if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
}
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frames {frames}, longest {longest:F2} ms, over 50 ms {slow.Count} ({string.Join("; ", slow)}), tracked {tracked}, still queued {tracker.impressionList.Count}"));
return 0;

/// <summary>
/// The tracker without the framework's services: starting the framework here (it starts on first use) would
/// measure its start-up instead of the tracker. In the game the services are up before the first impression.
/// </summary>
internal sealed class ProbeTracker : AdImpressionTracker
{
    protected override Lumora.Firebase.IFirebaseService? Analytics => null;
    protected override Lumora.Firebase.IFirebaseRemoteConfigService? RemoteConfigService => null;
    protected override Lumora.Facebook.IFacebookService? Social => null;
}

/// <summary>The framework's main-thread dispatch, run every frame as the component host does in the game.</summary>
internal sealed class DispatchPump : Behaviour
{
    protected override void Update() => ThreadUtility.InvokeAwaitingCallbacks();
}
