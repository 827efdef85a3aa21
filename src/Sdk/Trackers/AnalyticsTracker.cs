using System.Collections;
using Lumora.Firebase;
using Platform;
using Platform.Java;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// Turns ad moments into analytics events: displays, rewarded fills, failures (only when the device is online,
/// which a probe of a public page tells) and, once per installation, that the device is not a tablet. The
/// analytics service is looked up for every event; without it events are dropped silently.
/// </summary>
public class AnalyticsTracker : Behaviour
{
    /// <summary>The probe page on the publisher backend, used unless <see cref="ConnectivityProbeUrl"/> is set.</summary>
    public const string ProbePath = "probe";

    public const double TabletDiagonalInches = 7.0;

    private sealed class State : StaticState<State>
    {
        public readonly object Gate = new();
        public string? ProbeUrl;
        public TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);
        public HttpClient? Client;

        protected override void Discard()
        {
            lock (Gate) Client?.Dispose();
        }
    }

    private static State S => State.Current;

    /// <summary>The page whose answer tells that the device is online; defaults to the backend's probe page.</summary>
    public static string? ConnectivityProbeUrl
    {
        get => S.ProbeUrl ?? PublisherEndpoints.Resolve(ProbePath)?.AbsoluteUri;
        set => S.ProbeUrl = value;
    }

    /// <summary>How long the probe may take before the device counts as offline.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative.</exception>
    public static TimeSpan ConnectivityProbeTimeout
    {
        get => S.ProbeTimeout;
        set => S.ProbeTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    private static IFirebaseService? Analytics => Core.GetService<IFirebaseService>();

    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        Analytics?.LogEvent("ad", new Dictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
        if (adType == AdType.rewarded)
            Analytics?.LogEvent("ad_video", new Dictionary<string, object?> { ["ad_location"] = placement });
    }

    public void TrackFill(AdType adType)
    {
        if (adType == AdType.banner) return;
        Analytics?.LogEvent("ad_fill", new Dictionary<string, object?> { ["ad_type"] = adType.ToString() });
    }

    /// <summary>Reports a failed show at the end of the frame, once a probe found the device online.</summary>
    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType == AdType.banner) return;
        StartRoutine(ReportFailure(adType, placement));
    }

    public void TrackNoTablet()
    {
        if (_IsTablet()) return;
        Analytics?.LogEventOnce("no_tablet");
    }

    public static bool IsLimitedAdTracking() => false;

    /// <summary>A display of at least seven inches across, from the activity's display metrics; not a tablet when they cannot be read.</summary>
    public static bool _IsTablet()
    {
        try
        {
            using var player = new JavaClass(VeyraPlayer.JavaClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var windowManager = activity.Call<JavaObject>("getWindowManager");
            using var display = windowManager.Call<JavaObject>("getDefaultDisplay");
            using var metrics = new JavaObject("android.util.DisplayMetrics");
            display.Call("getMetrics", metrics);
            double xdpi = metrics.Get<float>("xdpi"), ydpi = metrics.Get<float>("ydpi");
            double width = metrics.Get<int>("widthPixels"), height = metrics.Get<int>("heightPixels");
            var diagonal = Math.Sqrt(Math.Pow(height / ydpi, 2) + Math.Pow(width / xdpi, 2));
            return diagonal >= TabletDiagonalInches;
        }
        catch (Exception e) when (e is JavaException or ObjectDisposedException or InvalidOperationException or InvalidCastException)
        {
            return false;
        }
    }

    private IEnumerator ReportFailure(AdType adType, string placement)
    {
        yield return WaitEndOfFrame.Instance;
        var url = ConnectivityProbeUrl;
        var timeout = ConnectivityProbeTimeout;
        // Off the main thread from the start: nothing of the request may hold up the frame.
        // Tracked: a host on the manual clock sees the answer in the same frame on every run.
        var probe = global::Veyra.BackgroundWork.Track(Task.Run(() => ProbeAsync(url, timeout)));
        yield return new WaitUntil(() => probe.IsCompleted);
        if (!probe.Result)
        {
            EngineLog.Warning("No internet connection");
            yield break;
        }
        Analytics?.LogEvent("ad_fail", new Dictionary<string, object?> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
    }

    /// <summary>True when the page answered with a success status and its whole body; false for HTTP and network errors.</summary>
    private static async Task<bool> ProbeAsync(string? url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address)) return false;
        using var cancel = new CancellationTokenSource(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        try
        {
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    private static HttpClient Client
    {
        get
        {
            var s = S;
            lock (s.Gate)
                return s.Client ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
        }
    }

    internal static void ResetStatics() => State.Reset();
}
