/*
 * Drives the analytics and crash-report services through their interfaces and checks what reached
 * the recording sink of the desktop natives. A test calls Up, which starts the host and then the
 * framework, then acts on the services and reads the recorded library calls through Sent or
 * Natives.Sink. Consent that must already be known at start goes into
 * TestConsentService.InitialStatuses before Up, since the base constructor empties that table for
 * every test. Work that the platform finishes on its own callback thread has to be waited for
 * before it is checked.
 */
using Lumora.Firebase;
using Lumora.Firebase.Android;
using Lumora.Privacy;
using Platform.Java;
using Platform.Natives.Analytics;
using Veyra;

namespace Framework.Tests.Analytics;

public class AnalyticsServiceTests : ServicesTestBase, IClassFixture<BackendFixture>
{
    public AnalyticsServiceTests(BackendFixture backend) : base(backend)
    {
        UseBuiltInConfig(ConfigJson());
    }

    /// <summary>
    /// Looked up on every use, so it follows the service of the current framework start; it is
    /// usable only once Up, or Restart plus StartCore, has run.
    /// </summary>
    private static IFirebaseService Analytics => global::Core.GetService<IFirebaseService>()!;

    private static IFirebaseCrashlyticsService CrashReports => global::Core.GetService<IFirebaseCrashlyticsService>()!;

    /// <summary>
    /// Goes through Natives at call time. Restart registers a new set of natives, so counts taken
    /// after it do not include calls of the earlier "process".
    /// </summary>
    private IReadOnlyList<AnalyticsRecord> Sent(string method) => Natives.Sink.Of(AnalyticsRecord.AnalyticsLibrary, method);

    /// <summary>
    /// The host comes first because StartCore runs frames on Engine, which throws without one.
    /// StartCore yields null while still starting, and Assert.True rejects null as well as false.
    /// </summary>
    private void Up()
    {
        StartHost();
        Assert.True(StartCore());
    }

    [Fact]
    public void The_services_start_after_consent_in_their_declared_order()
    {
        Up();

        var order = Messages(LogLevel.Info).Where(m => m.StartsWith("Will initialize service", StringComparison.Ordinal)).ToList();
        // Position of the first start-up message for a service, so a smaller number means an
        // earlier start. The leading ": " makes the whole name match, not just the tail of a
        // longer one.
        int At(string name) => order.FindIndex(m => m.EndsWith(": " + name, StringComparison.Ordinal));
        Assert.True(At("TestConsentService") < At("IFirebaseService"));
        Assert.True(At("IFirebaseService") < At("IFirebaseRemoteConfigService"));
        Assert.True(At("IFirebaseService") < At("IFirebaseCrashlyticsService"));
        Assert.True(At("TestConsentService") < At("IFacebookService"));
        Assert.Contains("Created: AndroidFirebase", Messages(LogLevel.Info));
        Assert.IsType<AndroidFirebase>(FirebaseService.Firebase);
    }

    [Fact]
    public void A_once_only_event_is_sent_once_per_installation_and_again_after_the_store_is_cleared()
    {
        Up();
        Analytics.LogEventOnce("no_tablet");
        Analytics.LogEventOnce("no_tablet");
        Assert.Single(Sent("logEvent"), r => r.Name == "no_tablet");
        // This stored flag, not the running service, is what makes the event once-only across
        // processes.
        Assert.Equal(1, SettingsStore.GetInt("event_no_tablet_tracked"));

        // Restart keeps the data root, so the flag survives, but it only starts the host; the
        // framework has to be started again separately.
        Restart();
        Assert.True(StartCore());
        Analytics.LogEventOnce("no_tablet");
        Assert.Empty(Sent("logEvent"));

        // The service keeps running here, so the event going out again shows that the flag is read
        // from the store on each call.
        SettingsStore.DeleteAll();
        Analytics.LogEventOnce("no_tablet");
        var sent = Assert.Single(Sent("logEvent"));
        // Without parameters the library call carries the name alone, with no empty bundle as a
        // second argument.
        Assert.Equal(new object?[] { "no_tablet" }, sent.Arguments);
    }

    [Fact]
    public void Event_parameters_become_bundle_entries_of_their_kind_and_unsupported_kinds_are_left_out()
    {
        Up();
        // The first seven entries are expected in the bundle, including the null one, which stays
        // as a key without a value. The last four (uint, decimal, DateTime, short) are dropped
        // silently: they are neither converted nor cause an exception.
        var parameters = new Dictionary<string, object?>
        {
            ["text"] = "hello",
            ["count"] = 3,
            ["big"] = 5_000_000_000L,
            ["ratio"] = 0.5f,
            ["precise"] = 0.25,
            ["flag"] = true,
            ["absent"] = null,
            ["unsigned"] = 7u,
            ["money"] = 1.5m,
            ["when"] = new DateTime(2024, 1, 1),
            ["short"] = (short)2,
        };

        Analytics.LogEvent("level_end", parameters);

        var record = Assert.Single(Sent("logEvent"));
        Assert.Equal("level_end", record.Name);
        var bundle = Assert.IsAssignableFrom<IReadOnlyList<KeyValuePair<string, object?>>>(record.Arguments[1]);
        // The comparison is ordered, so the entries must also keep the order in which the
        // dictionary lists them.
        Assert.Equal(new[] { "text", "count", "big", "ratio", "precise", "flag", "absent" }, bundle.Select(e => e.Key));
        Assert.Equal(new Type?[] { typeof(string), typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), null },
            bundle.Select(e => e.Value?.GetType()));
        // 5,000,000,000 is above the int maximum of 2,147,483,647, so a value narrowed on the way
        // would show here.
        Assert.Equal(5_000_000_000L, bundle[2].Value);
    }

    /// <summary>
    /// The second value is the collection switch expected at start; null means that no switch call
    /// may be made at all, which differs from switching off.
    /// </summary>
    public static TheoryData<ConsentStatus, bool?> StartStatuses => new()
    {
        { ConsentStatus.Granted, true },
        { ConsentStatus.Denied, false },
        { ConsentStatus.Unknown, null },
    };

    [Theory]
    [MemberData(nameof(StartStatuses))]
    public void Collection_follows_the_analytics_consent_known_at_start(ConsentStatus atStart, bool? expected)
    {
        TestConsentService.InitialStatuses = new() { [ConsentType.Analytics] = atStart };
        Up();

        var analytics = Sent("setConsent").Select(r => (bool)r.Arguments[0]!).ToArray();
        var crash = Natives.Sink.Of(AnalyticsRecord.CrashReportLibrary, "setCrashlyticsCollectionEnabled").Select(r => (bool)r.Arguments[0]!).ToArray();
        // Granted gives [true], Denied gives [false] and Unknown an empty array, so the
        // comparisons below check the number of calls as well as their value.
        var want = expected is { } e ? new[] { e } : Array.Empty<bool>();
        Assert.Equal(want, analytics);
        Assert.Equal(want, crash);
    }

    [Fact]
    public void A_late_analytics_answer_switches_collection_once_at_that_moment()
    {
        Up();
        // Two other consent kinds are answered in one call while analytics stays unknown; neither
        // may touch collection, even after some frames.
        Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier | ConsentType.Profiling, ConsentStatus.Granted);
        Engine.RunFrames(5);
        Assert.Empty(Sent("setConsent"));

        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        // No frame runs between the answer and this check, so the switch has to happen inside the
        // SetConsentStatus call.
        Assert.Equal(new object?[] { true }, Assert.Single(Sent("setConsent")).Arguments);
        Assert.Equal(new object?[] { true }, Assert.Single(Natives.Sink.Of(AnalyticsRecord.CrashReportLibrary, "setCrashlyticsCollectionEnabled")).Arguments);
        Assert.True(Natives.Analytics.CollectionEnabled);

        // A later withdrawal switches it off again.
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        Assert.Equal(new[] { true, false }, Sent("setConsent").Select(r => (bool)r.Arguments[0]!));
        Analytics.LogEvent("after_withdrawal");
        // The event is still handed to the library after the withdrawal; it is the library's
        // collection state that marks the record as not collected.
        Assert.False(Sent("logEvent").Single().Collected);
    }

    [Fact]
    public void The_app_instance_id_arrives_from_the_library_on_the_callback_thread()
    {
        Up();
        // StartCore waits for callbacks before it runs its frames, so one queued during those
        // frames can still be pending when Up returns.
        Assert.True(PlatformCallbackThread.WaitUntilIdle(WallTimeout));

        Assert.Equal(Natives.Analytics.AppInstanceId, Analytics.AppInstanceId);
        Assert.Matches("^[0-9a-f]{32}$", Analytics.AppInstanceId!);
        Assert.IsType<AndroidFirebaseNativeProxy>(Natives.Analytics.Instance.Listener);
    }

    [Fact]
    public void User_data_and_crash_reports_reach_the_libraries_and_the_events_file()
    {
        Up();
        Analytics.SetUserId("player-1");
        Analytics.SetUserPropertyString("segment", "whales");
        CrashReports.SetCustomKey("Mivra Version", "1.50.2");
        CrashReports.SetCustomKey("level", 4);
        CrashReports.SetCustomKey("ratio", 0.75f);
        CrashReports.SetCustomKey("paid", true);
        CrashReports.LogMessage("entering stage 2");
        CrashReports.SetUserId("player-1");
        CrashReports.LogException(new InvalidOperationException("stage broke"));

        Assert.Equal(new object?[] { "segment", "whales" }, Assert.Single(Sent("setUserProperty")).Arguments);
        Assert.Equal(new object?[] { "player-1" }, Assert.Single(Sent("setUserId")).Arguments);
        Assert.Equal(new Dictionary<string, object> { ["Mivra Version"] = "1.50.2", ["level"] = 4, ["ratio"] = 0.75f, ["paid"] = true },
            Natives.CrashReports.CustomKeys.OrderBy(k => k.Key).ToDictionary());
        // The exception crosses to the library as text that opens with its type and message.
        var exception = (string)Assert.Single(Natives.Sink.Of(AnalyticsRecord.CrashReportLibrary, "logException")).Arguments[0]!;
        Assert.StartsWith("System.InvalidOperationException: stage broke", exception);

        var lines = File.ReadAllLines(AnalyticsSink.EventsFilePath);
        // One line is written per record, whichever library it belongs to, so the file and the
        // in-memory list must agree in number.
        Assert.Equal(Natives.Sink.Records.Count, lines.Length);
        Assert.Contains(lines, l => l.Contains("\"method\":\"setCustomKey\"") && l.Contains("\"args\":[\"level\",4]"));
        // Every line has to parse as a JSON document by itself; Dispose returns the parser's
        // pooled memory.
        Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
    }
}
