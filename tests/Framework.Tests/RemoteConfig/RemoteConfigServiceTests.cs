/*
 * Drives the remote configuration service by hand and compares its events, map and flags with what
 * the test backend serves. Up starts the host, subscribes to the wrapper's events and starts the
 * core; Fetch sends one request and waits for the next event. The subscribed handlers call Record,
 * which keeps the event names in order of arrival and notes a call from a wrong thread. Backend
 * values, faults and native settings must be set before the fetch they are meant for.
 */
using Framework.Tests.Analytics;
using Lumora.Firebase;
using Lumora.Utility;
using Platform.Natives.RemoteConfig;
using PublisherBackend.Faults;
using Veyra;

namespace Framework.Tests.RemoteConfig;

/// <summary>The remote configuration service and its Android bridge, fetching from the backend through the desktop native.</summary>
public class RemoteConfigServiceTests : ServicesTestBase, IClassFixture<BackendFixture>
{
    private readonly List<string> _events = new();
    private readonly List<Dictionary<string, string>> _maps = new();
    /// <summary>
    /// Once true it stays true, so a single check at the end of a test covers the events recorded
    /// until then.
    /// </summary>
    private bool _offMainThread;

    public RemoteConfigServiceTests(BackendFixture backend) : base(backend)
    {
        // The default handler fetches nothing: these tests drive the service themselves.
        UseBuiltInConfig(ConfigJson(handler: "Lumora.Initialization.PluginsRemoteConfigHandler"));
    }

    private static IFirebaseRemoteConfigService Remote => global::Core.GetService<IFirebaseRemoteConfigService>()!;

    private void Up()
    {
        StartHost();
        // The handlers are attached between StartHost and StartCore, so that the "initialized"
        // event raised by the start is not missed.
        var remote = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig!;
        remote.FirebaseRemoteConfigInitializedSuccessful += () => Record("initialized");
        // The map is stored as the same object, not as a copy, which lets tests check whether the
        // service hands out one instance.
        remote.RemoteConfigLoadingSucceeded += map => { Record("succeeded"); _maps.Add(map); };
        remote.RemoteConfigLoadingFailed += () => Record("failed");
        Assert.True(StartCore());
        Assert.True(Settle(() => _events.Contains("initialized")));
    }

    private void Record(string name)
    {
        _offMainThread |= !ThreadUtility.IsMainThread;
        _events.Add(name);
    }

    private void Fetch()
    {
        var before = _events.Count;
        Remote.FetchRemoteConfig();
        // Any new event ends the wait, a failure as well as a success, so callers have to look at
        // the last event to know which it was.
        Assert.True(Settle(() => _events.Count > before), "the fetch never answered");
    }

    [Fact]
    public void The_native_side_starts_once_with_the_minimum_fetch_interval()
    {
        Up();

        Assert.True(Remote.IsRemoteConfigInitialized);
        Assert.False(Remote.IsRemoteConfigLoaded);
        // A repeated Initialize must do nothing: the count stays at 1 and no second "initialized"
        // is recorded.
        FirebaseRemoteConfigWrapper.FirebaseRemoteConfig!.Initialize();
        Settle();

        Assert.Equal(1, Natives.RemoteConfig.InitializeCount);
        // The interval is one hour here, so a test that needs a second real request has to
        // override it.
        Assert.Equal(TimeSpan.FromSeconds(3600), Natives.RemoteConfig.MinimumFetchInterval);
        Assert.Equal(new[] { "initialized" }, _events);
        Assert.False(_offMainThread);
        Assert.Contains("Created: Lumora.Firebase.Android.AndroidFirebaseRemoteConfig", Messages(LogLevel.Info));
        Assert.Contains("AndroidFirebaseRemoteConfig OnFirebaseRemoteConfigInitializedSuccessful.", Messages(LogLevel.Info));
    }

    [Fact]
    public void A_fetch_delivers_the_backend_values_in_the_same_map_on_the_main_thread()
    {
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["BannerRefreshTime"] = "20", ["initialize_after_remote_config"] = "TRUE" });
        Up();

        Fetch();

        Assert.Equal(new[] { "initialized", "succeeded" }, _events);
        Assert.False(_offMainThread);
        Assert.Same(Remote.RemoteConfig, _maps.Single());
        Assert.Equal(new Dictionary<string, string> { ["BannerRefreshTime"] = "20", ["initialize_after_remote_config"] = "TRUE" }, Remote.RemoteConfig);
        Assert.True(Remote.IsRemoteConfigLoaded);
        Assert.Single(Backend.Received.Get(PublisherBackend.Recording.RecordKind.RemoteConfig));
        var info = Messages(LogLevel.Info).ToList();
        Assert.True(info.IndexOf("AndroidFirebaseRemoteConfig OnFetchSucceeded.") < info.IndexOf("AndroidFirebaseRemoteConfig OnFirebaseRemoteConfigFetchedSuccessful."));

        // Within the minimum interval the native answers from its activated values.
        Fetch();
        // The second fetch raises its success event without another backend request, and both
        // events carry the same dictionary instance.
        Assert.Equal(1, Natives.RemoteConfig.RequestCount);
        Assert.Equal(2, _maps.Count);
        Assert.Same(_maps[0], _maps[1]);
    }

    [Fact]
    public void A_fetch_without_entries_succeeds_with_an_empty_map_and_nothing_loaded()
    {
        Up();

        Fetch();

        Assert.Equal("succeeded", _events.Last());
        Assert.Empty(_maps.Single());
        // Success alone does not count as loaded: the fetch was answered, but it brought no
        // entries.
        Assert.False(Remote.IsRemoteConfigLoaded);
    }

    /// <summary>
    /// The label serves as the assertion message and selects the extra check for the slow case. The
    /// delay of 4000 ms outlasts the one-second timeout the test sets.
    /// </summary>
    public static TheoryData<string, FaultRule> Faults => new()
    {
        { "server error", new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, Status = 500 } },
        { "dropped connection", new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, Abort = true } },
        { "too slow", new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, DelayMs = 4000 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_fetch_is_reported_and_keeps_the_previous_values(string kind, FaultRule fault)
    {
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["BannerRefreshTime"] = "20" });
        // A zero interval sends each fetch to the backend; otherwise the second one would be
        // answered from the activated values and never meet the fault.
        RemoteConfigNativeSettings.MinimumFetchIntervalOverride = TimeSpan.Zero;
        RemoteConfigNativeSettings.Timeout = TimeSpan.FromSeconds(1);
        Up();
        Fetch();
        // The served value changes while the fault is active: reading "20" afterwards proves that
        // the old values were kept, and "99" after the fault is cleared proves recovery.
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["BannerRefreshTime"] = "99" });
        Backend.Faults.Add(fault);

        Fetch();

        Assert.True(_events.Last() == "failed", kind);
        Assert.Equal("20", Remote.RemoteConfig["BannerRefreshTime"]);
        Assert.NotNull(Natives.RemoteConfig.LastFetchError);
        Assert.Contains("AndroidFirebaseRemoteConfig OnFirebaseRemoteConfigFetchFailed.", Messages(LogLevel.Info));
        if (kind == "too slow") Assert.Contains("within", Natives.RemoteConfig.LastFetchError);

        Backend.Faults.Clear();
        Fetch();
        Assert.Equal("99", Remote.RemoteConfig["BannerRefreshTime"]);
    }

    [Fact]
    public void A_fetch_answered_after_a_reinitialization_is_reported_as_failed()
    {
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["BannerRefreshTime"] = "20" });
        Up();
        var remote = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig!;

        // Called directly, because the Fetch helper would wait for the answer, and the component
        // has to be torn down while the request is still open.
        Remote.FetchRemoteConfig();
        remote.Deinitialize();
        remote.Initialize();
        // Waits for the failure and the second "initialized" without assuming which of them comes
        // first.
        Assert.True(Settle(() => _events.Contains("failed") && _events.Count(e => e == "initialized") == 2));

        Assert.Contains(Messages(LogLevel.Warning), m => m.StartsWith("Firebase Remote Config was reinitialized while fetching. Error: ", StringComparison.Ordinal));
        // The backend did serve a value, so an empty map shows that the abandoned fetch delivered
        // nothing.
        Assert.Empty(Remote.RemoteConfig);
        Assert.True(remote.IsInitialized);

        // The new component fetches normally.
        Fetch();
        Assert.Equal("20", Remote.RemoteConfig["BannerRefreshTime"]);
    }

    [Fact]
    public void Without_a_backend_address_a_fetch_fails_instead_of_waiting()
    {
        // Reset comes before Up so that the native has no address to use; the error has to name
        // the variable that supplies it.
        RemoteConfigNativeSettings.Reset();
        Up();

        Fetch();

        Assert.Equal("failed", _events.Last());
        Assert.Contains(RemoteConfigNativeSettings.BaseAddressVariable, Natives.RemoteConfig.LastFetchError);
    }
}
