/*
 * Drives the analytics tracker through a scene object and compares the events that reach the
 * native sink with the calls made on it. Up starts the core and then adds the tracker, so service
 * filters, device profiles and other conditions of start-up are set before it. Ad failures take a
 * longer path: a connectivity probe goes to the backend first, and its outcome decides between an
 * ad_fail event and an offline warning. Events, Probes and OfflineWarnings read those three
 * outcomes, while Settle runs frames until they are reached.
 */
using Platform;
using Platform.Device;
using Platform.Java;
using PublisherBackend.Faults;
using PublisherBackend.Recording;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Trackers;

/// <summary>The analytics tracker against the framework's analytics service, with the probe answered by the backend.</summary>
public class AnalyticsTrackerTests : SdkTestBase, IClassFixture<BackendFixture>
{
    /// <summary>
    /// OfflineWarnings compares whole messages with this text, so it has to match the tracker's
    /// warning exactly.
    /// </summary>
    private const string Offline = "No internet connection";

    public AnalyticsTrackerTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// The core is started before the component is added, so the tracker finds the services when it
    /// looks for them.
    /// </summary>
    private AnalyticsTracker Up()
    {
        StartCore();
        return new SceneObject("AnalyticsTracker").AddComponent<AnalyticsTracker>();
    }

    /// <summary>The analytics events sent, as "name(key=value,...)".</summary>
    private List<string> Events() => Sent().Select(r =>
    {
        // A record with a single argument has no parameter bundle and is printed with empty
        // brackets, as in "no_tablet()".
        var bundle = r.Arguments.Count > 1 ? (IReadOnlyList<KeyValuePair<string, object?>>)r.Arguments[1]! : [];
        return r.Name + "(" + string.Join(",", bundle.Select(e => e.Key + "=" + e.Value)) + ")";
    }).ToList();

    /// <summary>
    /// Counts probes as the backend received them, so one that never reached the server is not
    /// included.
    /// </summary>
    private int Probes => Backend.Received.Get(RecordKind.Probes).Count;

    private int OfflineWarnings => Messages(LogLevel.Warning).Count(m => m == Offline);

    [Fact]
    public void Displays_and_fills_become_events_with_the_kind_in_lower_case_and_banners_are_ignored()
    {
        var tracker = Up();

        tracker.TrackDisplay(AdType.interstitial, "level_end");
        tracker.TrackDisplay(AdType.rewarded, "double_coins");
        tracker.TrackDisplay(AdType.banner, "");
        tracker.TrackFill(AdType.rewarded);
        tracker.TrackFill(AdType.banner);
        tracker.TrackFill(AdType.interstitial);
        tracker.TrackAdFail(AdType.banner, "bottom");
        Settle(frames: 10);

        Assert.Equal(
        [
            "ad(ad_type=interstitial,ad_location=level_end)",
            "ad(ad_type=rewarded,ad_location=double_coins)",
            "ad_video(ad_location=double_coins)",
            "ad_fill(ad_type=rewarded)",
            "ad_fill(ad_type=interstitial)",
        ], Events());
        // The banner failure is dropped before the connectivity check, so it costs no request.
        Assert.Equal(0, Probes);
    }

    [Fact]
    public void A_failure_is_reported_after_the_frame_once_the_probe_answered()
    {
        var tracker = Up();

        tracker.TrackAdFail(AdType.rewarded, "double_coins");
        tracker.TrackAdFail(AdType.interstitial, "level_end");
        // Real time passes here but no frame runs, which shows that the probe waits for the frame
        // loop and not just for time.
        Thread.Sleep(300);

        // Nothing happens inside the call: the probe goes out at the end of the frame.
        Assert.Equal(0, Probes);
        Assert.Empty(Events());
        Assert.True(Settle(() => Events().Count == 2));
        // Each failure has its own probe and the answers may come in either order, so the events
        // are sorted before they are compared.
        Assert.Equal(["ad_fail(ad_type=interstitial,ad_location=level_end)", "ad_fail(ad_type=rewarded,ad_location=double_coins)"],
            Events().Order(StringComparer.Ordinal));
        Assert.Equal(2, Probes);
        Assert.Equal(0, OfflineWarnings);
    }

    /// <summary>
    /// Two error statuses and a cut connection must all have the same result: any HTTP answer other
    /// than success counts as offline too.
    /// </summary>
    public static TheoryData<string, FaultRule> ProbeFaults => new()
    {
        { "server error", new FaultRule { Endpoint = BackendEndpoint.Probe, Status = 503 } },
        { "not found", new FaultRule { Endpoint = BackendEndpoint.Probe, Status = 404 } },
        { "dropped connection", new FaultRule { Endpoint = BackendEndpoint.Probe, Abort = true } },
    };

    [Theory]
    [MemberData(nameof(ProbeFaults))]
    public void Offline_failures_are_not_reported_and_reporting_resumes_once_the_probe_answers(string name, FaultRule fault)
    {
        var tracker = Up();
        Backend.Faults.Add(fault);

        tracker.TrackAdFail(AdType.rewarded, "double_coins");
        Assert.True(Settle(() => OfflineWarnings == 1), name + ": no offline warning");
        // The warning is already out; ten more frames give a wrongly sent event or a second
        // warning the chance to show up.
        Settle(frames: 10);

        Assert.Empty(Events());
        Assert.Equal(1, OfflineWarnings);

        Backend.Faults.Clear();
        tracker.TrackAdFail(AdType.rewarded, "double_coins");
        Assert.True(Settle(() => Events().Count == 1), name + ": no report once online");
        Assert.Equal(["ad_fail(ad_type=rewarded,ad_location=double_coins)"], Events());
        Assert.Equal(1, OfflineWarnings);
    }

    [Fact]
    public void A_probe_slower_than_its_time_limit_or_without_a_reachable_page_counts_as_offline()
    {
        var tracker = Up();
        // The 200 ms limit is far below the 3000 ms delay of the fault, so the time limit ends
        // this probe and not the answer.
        AnalyticsTracker.ConnectivityProbeTimeout = TimeSpan.FromMilliseconds(200);
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Probe, DelayMs = 3000 });
        tracker.TrackAdFail(AdType.interstitial, "a");
        Assert.True(Settle(() => OfflineWarnings == 1), "a stalled probe never timed out");

        Backend.Faults.Clear();
        // Nothing is expected to listen on this local port, so the connection fails without
        // involving the backend.
        AnalyticsTracker.ConnectivityProbeUrl = "http://127.0.0.1:1/probe";
        tracker.TrackAdFail(AdType.interstitial, "b");
        Assert.True(Settle(() => OfflineWarnings == 2), "a refused connection did not count as offline");

        // Both sources of an address are cleared, the explicit URL and the base address, which
        // leaves the tracker nothing to probe.
        AnalyticsTracker.ConnectivityProbeUrl = null;
        PublisherEndpoints.BaseAddress = null;
        tracker.TrackAdFail(AdType.interstitial, "c");
        Assert.True(Settle(() => OfflineWarnings == 3), "no probe address did not count as offline");

        Assert.Empty(Events());
    }

    [Fact]
    public void Frames_go_on_while_the_probe_waits_for_its_answer()
    {
        var tracker = Up();
        // The answer is held for 1.5 seconds, longer than five frames take, yet within the
        // tracker's own time limit, since the event is still reported below.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Probe, DelayMs = 1500, Count = 1 });

        tracker.TrackAdFail(AdType.rewarded, "slow");
        Host.RunFrames(5);

        // Had the probe run on the main thread, these frames would have waited for it and the report be out.
        Assert.Empty(Events());
        Assert.True(Settle(() => Events().Count == 1));
        Assert.Equal(0, OfflineWarnings);
    }

    [Fact]
    public void Without_the_analytics_service_every_event_is_dropped_quietly()
    {
        // The filter leaves only the consent service and must be in place before Up starts the
        // core.
        global::Core.ServiceTypeFilter = t => t == typeof(TestConsentService);
        var tracker = Up();

        tracker.TrackDisplay(AdType.rewarded, "p");
        tracker.TrackFill(AdType.rewarded);
        tracker.TrackNoTablet();
        tracker.TrackAdFail(AdType.rewarded, "p");
        // The missing service does not stop the connectivity check: the ad failure still sends its
        // one probe, and only the event is lost.
        Assert.True(Settle(() => Probes == 1));
        Settle(frames: 10);

        Assert.Empty(Natives.Sink.Records);
        Assert.Empty(Messages(LogLevel.Error));
        Assert.Equal(0, OfflineWarnings);
    }

    /// <summary>
    /// The first two rows sit on either side of the limit. 828 by 1104 pixels at 200 dpi is 4.14 by
    /// 5.52 inches, a diagonal of 6.9; 840 by 1120 is 4.2 by 5.6, exactly 7.0, which already counts
    /// as a tablet.
    /// </summary>
    public static TheoryData<string, DeviceProfile, bool> Devices => new()
    {
        { "6.9-inch phone", DeviceProfile.Phone() with { ScreenWidth = 828, ScreenHeight = 1104, Xdpi = 200, Ydpi = 200 }, false },
        { "7.0-inch device", DeviceProfile.Phone() with { ScreenWidth = 840, ScreenHeight = 1120, Xdpi = 200, Ydpi = 200 }, true },
        { "default phone", DeviceProfile.Phone(), false },
        { "tablet preset", DeviceProfile.Tablet(), true },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Only_a_device_under_seven_inches_logs_no_tablet_and_only_once_per_installation(string name, DeviceProfile device, bool tablet)
    {
        DeviceProfile.Current = device;
        var tracker = Up();

        Assert.Equal(tablet, AnalyticsTracker._IsTablet());
        tracker.TrackNoTablet();
        tracker.TrackNoTablet();

        Assert.Equal(tablet ? [] : ["no_tablet()"], Events());
        // The stored flag is what suppresses the second call. A tablet leaves it unset, so nothing
        // is marked as tracked there.
        Assert.Equal(tablet ? 0 : 1, SettingsStore.GetInt("event_no_tablet_tracked"));
        Assert.False(AnalyticsTracker.IsLimitedAdTracking(), name);
    }

    [Fact]
    public void Unreadable_display_metrics_count_as_not_a_tablet()
    {
        DeviceProfile.Current = DeviceProfile.Tablet();
        var tracker = Up();
        // The profile is the tablet preset, so the false below can only come from the metrics
        // class being gone.
        JavaRegistry.Unregister("android.util.DisplayMetrics");

        Assert.False(AnalyticsTracker._IsTablet());
        tracker.TrackNoTablet();

        Assert.Equal(["no_tablet()"], Events());
    }
}
