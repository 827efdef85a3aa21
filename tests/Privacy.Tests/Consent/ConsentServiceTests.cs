/*
 * Runs the consent service with JSON configuration, scripted views and a counting in-memory store,
 * and checks which views are shown, what is stored, which events are raised and how bad
 * configuration is reported. A test builds the consent node with Entry and ConsentNode, starts the
 * core, then asks for consent and reads back ViewScript.Shows, CountingStore and the recorded
 * events. The views and the store keep their state in static fields, because the service knows
 * them only by type name, so it is cleared before and after each test. Stored statuses are seeded
 * before the core starts; view answers and event recording are set up before the request they
 * concern.
 */
using Lumora.AdvertisingId;
using Lumora.Privacy;
using Lumora.Privacy.Data;
using Veyra;

namespace Privacy.Tests.Consent;

public class ConsentServiceTests : PrivacyTestBase
{
    /// <summary>
    /// The service finds the store by this text, so it must follow the namespace and name of
    /// CountingStore when either changes.
    /// </summary>
    private const string Store = "Privacy.Tests.Consent.CountingStore";
    /// <summary>
    /// Without this service no answer from the operating system fills in the AdvertisingIdentifier
    /// status, so it stays Unknown until a view answers.
    /// </summary>
    private static readonly Type[] NoAdvertisingId = [typeof(AndroidAdvertisingIdService)];

    /// <summary>
    /// Static state outlives the test instance, so leftovers of an earlier test class would
    /// otherwise be counted here.
    /// </summary>
    public ConsentServiceTests()
    {
        ViewScript.Reset();
        CountingStore.Reset();
    }

    public override void Dispose()
    {
        ViewScript.Reset();
        CountingStore.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Builds one view entry of the configuration. The kinds are written as their number, so a
    /// combination such as PrivacyPolicy | Analytics becomes a single entry; the view must be a
    /// class of this namespace because the prefix is added here.
    /// </summary>
    private static string Entry(ConsentType type, string view, bool auto = true) =>
        "{\"consentType\":" + (int)type + ",\"consentViewTypeName\":\"Privacy.Tests.Consent." + view + "\",\"askForConsentAutomatically\":" + (auto ? "true" : "false") + "}";

    /// <summary>
    /// Null entries leave the list out of the node, while an empty string writes an empty list; the
    /// service treats the two differently. An empty management name means no management view.
    /// </summary>
    private static string ConsentNode(string entries, string management = "", string store = Store) =>
        "\"consent\":{" + (entries is null ? "" : "\"consentTypeViewConfigurations\":[" + entries + "],")
        + "\"consentManagementViewTypeName\":\"" + management + "\",\"consentStatusDataTypeName\":\"" + store + "\"}";

    private ConsentService Service => (ConsentService)global::Core.GetService<IConsentService>()!;

    /// <summary>
    /// Needs a started core, and records only changes raised after this call.
    /// </summary>
    private List<(ConsentType, ConsentStatus)> RecordEvents()
    {
        var events = new List<(ConsentType, ConsentStatus)>();
        Service.ConsentStatusChanged += (t, s) => events.Add((t, s));
        return events;
    }

    /// <summary>
    /// Three entries become two views because the two ViewA entries are merged, and the automatic
    /// request shows the views one after the other.
    /// </summary>
    [Fact]
    public void Kinds_sharing_a_view_are_shown_together_and_the_automatic_request_shows_A_then_B()
    {
        StartCore(Config(ConsentNode(string.Join(",",
            Entry(ConsentType.PrivacyPolicy, "ViewA"), Entry(ConsentType.Analytics, "ViewA"), Entry(ConsentType.AdvertisingIdentifier, "ViewB")))),
            without: NoAdvertisingId);
        var service = Service;

        Assert.Equal(new[] { (typeof(ViewA), ConsentType.PrivacyPolicy | ConsentType.Analytics), (typeof(ViewB), ConsentType.AdvertisingIdentifier) },
            service.ConsentViewsInfo.Select(i => (i.consentViewType, i.consentType)));
        // 11 is the three configured flags combined.
        Assert.Equal((ConsentType)11, service.SupportedConsentTypes);

        Assert.True(RunUntil(() => service.AutomaticRequest.IsCompleted));
        Assert.Equal(new[] { "ViewA", "ViewB" }, ViewScript.Shows.Select(s => s.View));
        Assert.Equal(new[] { new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new ConsentState(ConsentType.Analytics, ConsentStatus.Unknown) }, ViewScript.Shows[0].States);
        Assert.Equal(new[] { new ConsentState(ConsentType.AdvertisingIdentifier, ConsentStatus.Unknown) }, ViewScript.Shows[1].States);
        Assert.True(Logged(LogLevel.Info, "ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view ViewA."));
        Assert.True(Logged(LogLevel.Info, "ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view ViewA. Result is \nPrivacyPolicy : Granted\nAnalytics : Granted"));
        Assert.Equal(ConsentStatus.Granted, service.GetConsentStatus(ConsentType.Analytics));
        // Three statuses changed over two views, yet the store is saved once for the whole
        // request.
        Assert.Equal(1, CountingStore.Saves);
    }

    /// <summary>
    /// The order comes from the priority of the kinds: ViewB is configured first, but ViewC asks
    /// for the age and goes first.
    /// </summary>
    [Fact]
    public void The_age_view_is_shown_before_the_advertising_identifier_view()
    {
        StartCore(Config(ConsentNode(string.Join(",",
            Entry(ConsentType.AdvertisingIdentifier, "ViewB", auto: false), Entry(ConsentType.Over16YearsOld, "ViewC", auto: false)))),
            without: NoAdvertisingId);

        var result = Await(Service.AskForConsentAsync(ConsentType.AdvertisingIdentifier | ConsentType.Over16YearsOld));

        Assert.False(result.IsError);
        Assert.Equal(new[] { "ViewC", "ViewB" }, ViewScript.Shows.Select(s => s.View));
        Assert.Equal(new[] { ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier }, result.ConsentsStates!.Select(s => s.ConsentType));
        // An empty mask has no priority of its own and gets the largest int, beyond any real
        // index.
        Assert.Equal(int.MaxValue, ConsentService.GetPriorityIndex(ConsentType.None));
        Assert.Equal(3, ConsentService.GetPriorityIndex(ConsentType.Over16YearsOld | ConsentType.AdvertisingIdentifier));
    }

    /// <summary>
    /// A view is shown whole: asking for Analytics also brings up PrivacyPolicy, since one entry
    /// ties both to ViewA, and both answers are applied.
    /// </summary>
    [Fact]
    public void Asking_for_one_kind_shows_every_kind_of_its_view_and_applies_all_answers_with_events_and_one_save()
    {
        StartCore(Config(ConsentNode(Entry(ConsentType.PrivacyPolicy | ConsentType.Analytics, "ViewA", auto: false))), without: NoAdvertisingId);
        var events = RecordEvents();
        ViewScript.Answers["ViewA"] = states => new ConsentViewResult(new[]
        {
            new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Denied),
        });

        var result = Await(Service.AskForConsentAsync(ConsentType.Analytics));

        Assert.Equal(new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics }, ViewScript.Shows.Single().States.Select(s => s.ConsentType));
        Assert.Equal(2, result.ConsentsStates!.Count);
        Assert.Equal(new[] { (ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Denied) }, events);
        Assert.Equal(ConsentStatus.Granted, CountingStore.Values[ConsentType.PrivacyPolicy]);
        Assert.Equal(ConsentStatus.Denied, CountingStore.Values[ConsentType.Analytics]);
        // Waits over frames, so the check does not depend on the save being done when the request
        // completes.
        Assert.True(RunUntil(() => CountingStore.Saves == 1));
        Assert.True(Logged(LogLevel.Info, "ConsentService ApplyConsentStatusChange consent type 'Analytics' status changed from 'Unknown' to 'Denied'."));
    }

    [Fact]
    public void Answers_equal_to_the_stored_statuses_raise_nothing_and_save_nothing()
    {
        // Seeded before the start and equal to what the view will answer, so applying the answers
        // changes nothing.
        CountingStore.Values[ConsentType.PrivacyPolicy] = ConsentStatus.Granted;
        CountingStore.Values[ConsentType.Analytics] = ConsentStatus.Denied;
        StartCore(Config(ConsentNode(Entry(ConsentType.PrivacyPolicy | ConsentType.Analytics, "ViewA", auto: false))), without: NoAdvertisingId);
        var events = RecordEvents();
        ViewScript.Answers["ViewA"] = states => new ConsentViewResult(new[]
        {
            new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Denied),
        });

        var result = Await(Service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics));
        // Extra frames give a late save or event the chance to show up before the zero counts are
        // checked.
        Host.RunFrames(3);

        Assert.False(result.IsError);
        Assert.Empty(events);
        Assert.Equal(0, CountingStore.Saves);
    }

    /// <summary>
    /// Answers are collected from all views first and applied only if none failed. ViewA grants
    /// PrivacyPolicy by default, then ViewB returns an error, so that grant is dropped and
    /// PrivacyPolicy stays Unknown.
    /// </summary>
    [Fact]
    public void An_error_of_a_later_view_is_the_result_and_the_earlier_answers_are_not_stored()
    {
        StartCore(Config(ConsentNode(string.Join(",", Entry(ConsentType.PrivacyPolicy, "ViewA", auto: false), Entry(ConsentType.Profiling, "ViewB", auto: false)))),
            without: NoAdvertisingId);
        var events = RecordEvents();
        ViewScript.Answers["ViewB"] = _ => new ConsentViewResult("screen closed");

        var result = Await(Service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Profiling));

        Assert.Equal("screen closed", result.Error);
        Assert.Null(result.ConsentsStates);
        Assert.Equal(new[] { "ViewA", "ViewB" }, ViewScript.Shows.Select(s => s.View));
        Assert.Equal(ConsentStatus.Unknown, Service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Empty(events);
        Assert.Equal(0, CountingStore.Saves);
        Assert.True(Logged(LogLevel.Info, "using view ViewB. Result is an error: 'screen closed'."));
    }

    /// <summary>
    /// A readable value is exactly one known kind: 3 and 31 have several bits set, 0 has none, and
    /// 64 is a single bit that belongs to no kind.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(0)]
    [InlineData(64)]
    public void Reading_a_mask_warns_and_gives_unknown(int mask)
    {
        // The stored grant lets the last assertion show that a single flag still reads normally
        // after the warning.
        CountingStore.Values[ConsentType.PrivacyPolicy] = ConsentStatus.Granted;
        StartCore(Config(ConsentNode(Entry(ConsentType.PrivacyPolicy, "ViewA", auto: false))), without: NoAdvertisingId);

        Assert.Equal(ConsentStatus.Unknown, Service.GetConsentStatus((ConsentType)mask));
        Assert.True(Logged(LogLevel.Warning, "ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask."));
        Assert.Equal(ConsentStatus.Granted, Service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    /// <summary>
    /// Setting writes straight to the store, one value per flag, even for kinds no view is
    /// configured for. Events and saves belong to the path that applies view answers, so a caller
    /// of this method gets neither.
    /// </summary>
    [Fact]
    public void Setting_a_mask_writes_every_flag_without_events_or_saves()
    {
        StartCore(Config(ConsentNode(Entry(ConsentType.PrivacyPolicy, "ViewA", auto: false))), without: NoAdvertisingId);
        var events = RecordEvents();

        Service.SetConsentStatus(ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld, ConsentStatus.Denied);

        // Sorted because the order of a dictionary's keys is not something to rely on.
        Assert.Equal(new[] { ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld }, CountingStore.Values.Keys.Order());
        Assert.All(CountingStore.Values.Values, v => Assert.Equal(ConsentStatus.Denied, v));
        Assert.Empty(events);
        Assert.Equal(0, CountingStore.Saves);
    }

    /// <summary>
    /// An empty list means nothing is supported: the automatic request completes without showing a
    /// view, and an explicit request gets an error result, not an exception.
    /// </summary>
    [Fact]
    public void An_empty_view_list_asks_nothing_and_fails_every_request_as_unsupported()
    {
        StartCore(Config(ConsentNode("")), without: NoAdvertisingId);
        Assert.True(RunUntil(() => Service.AutomaticRequest.IsCompleted));

        var result = Await(Service.AskForConsentAsync(ConsentType.PrivacyPolicy));

        Assert.Empty(ViewScript.Shows);
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", result.Error);
        Assert.True(Logged(LogLevel.Error, "ConsentService AskForConsentAsync unable to ask for consent of type 'PrivacyPolicy'. Supported consent types are 'None'. Configure consent views for missing types in 'ConsentConfigNode'."));
    }

    [Fact]
    public void Without_a_view_list_every_unknown_kind_is_asked_automatically()
    {
        // The list is absent here, not empty. The automatic request then covers all kinds instead
        // of none, which the logged type 'All' shows.
        StartCore(Config("\"consent\":{\"consentStatusDataTypeName\":\"" + Store + "\"}"), without: NoAdvertisingId);

        Assert.True(RunUntil(() => Service.AutomaticRequest.IsCompleted));

        // No view can ask, so the request fails naming every kind.
        Assert.True(Logged(LogLevel.Error, "unable to ask for consent of type 'All'"));
    }

    /// <summary>
    /// The core still starts without the node; the error is logged and each call falls back to
    /// Unknown or an error result.
    /// </summary>
    [Fact]
    public void A_missing_consent_node_is_reported_and_the_service_reads_unknown_and_fails_requests()
    {
        StartCore(Config(), without: NoAdvertisingId);

        Assert.True(Logged(LogLevel.Error, "'ConsentConfigNode' is not set up. This is required for ConsentService to work."));
        Assert.Equal(ConsentStatus.Unknown, Service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", Await(Service.AskForConsentAsync(ConsentType.PrivacyPolicy)).Error);
        Assert.Equal("Configuration consent view is not configured.", Await(Service.OpenConsentManagementAsync()).Error);
    }

    [Fact]
    public void Unknown_view_names_and_views_that_cannot_ask_their_kinds_fail_the_request()
    {
        // Written by hand because Entry would add this namespace to the name. The 2 is Analytics,
        // so the request for Analytics below finds no view.
        StartCore(Config(ConsentNode(string.Join(",",
            "{\"consentType\":2,\"consentViewTypeName\":\"Nowhere.MissingView\",\"askForConsentAutomatically\":false}",
            Entry(ConsentType.PrivacyPolicy | ConsentType.Profiling, "NarrowView", auto: false)))), without: NoAdvertisingId);

        Assert.True(Logged(LogLevel.Error, "ConsentService consent view type 'Nowhere.MissingView' not found. Check 'ConsentConfigNode'."));
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", Await(Service.AskForConsentAsync(ConsentType.Analytics)).Error);

        var result = Await(Service.AskForConsentAsync(ConsentType.PrivacyPolicy));

        // NarrowView supports PrivacyPolicy, the kind asked for, but its entry also gives it
        // Profiling; that mismatch fails the request before the view is shown.
        Assert.Equal("Configuration error. Invalid consent type for view.", result.Error);
        Assert.Empty(ViewScript.Shows);
        Assert.True(Logged(LogLevel.Error, "ConsentService AskForConsentAsync 'NarrowView' does not support consent types 'None'. Asking for consent type 'PrivacyPolicy' failed. Fix configuration in 'ConsentConfigNode'."));
    }

    [Fact]
    public void Management_shows_every_kind_in_its_view_and_applies_the_answers()
    {
        StartCore(Config(ConsentNode(Entry(ConsentType.PrivacyPolicy, "ViewA", auto: false), management: "Privacy.Tests.Consent.ViewA")), without: NoAdvertisingId);
        var service = Service;
        // The management view is also in the view list, and the service uses the one info object
        // for both.
        Assert.Same(service.ConsentViewsInfo.Single(), service.ConsentConfigurationView);
        var events = RecordEvents();
        ViewScript.Answers["ViewA"] = states => ViewScript.All(states, ConsentStatus.Denied);

        var result = Await(service.OpenConsentManagementAsync());

        // Management covers all five kinds, although only PrivacyPolicy has an entry in the list.
        Assert.Equal(new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld },
            ViewScript.Shows.Single().States.Select(s => s.ConsentType));
        Assert.Equal(5, result.ConsentsStates!.Count);
        // Each kind goes from Unknown to Denied, so there is one event per kind.
        Assert.Equal(5, events.Count);
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.Over16YearsOld));
    }

    [Fact]
    public void The_advertising_identifier_status_comes_from_the_operating_system_and_its_changes_are_events()
    {
        // Set before the start, because the consent service asks for the identifier by itself once
        // it runs.
        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { LimitAdTracking = true };
        // The advertising identifier service is not left out here, as its answer is what this test
        // is about.
        StartCore(Config(ConsentNode(Entry(ConsentType.AdvertisingIdentifier, "ViewB"))));
        var service = Service;
        // Early enough for the first answer, which arrives while the frames below run.
        var events = RecordEvents();

        Assert.True(RunUntil(() => service.AutomaticRequest.IsCompleted));

        // Known from the operating system before the automatic request looked, so nothing was asked.
        Assert.Equal(ConsentStatus.Denied, service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.Empty(ViewScript.Shows);

        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { LimitAdTracking = false };
        // A new fetch carries the changed flag to the service, and from there to the consent
        // event.
        Await(global::Core.GetService<IAdvertisingIdService>()!.GetAdvertisingIdInfoAsync());

        // The first answer and the change, each forwarded once as a consent change.
        Assert.Equal(new[] { (ConsentType.AdvertisingIdentifier, ConsentStatus.Denied), (ConsentType.AdvertisingIdentifier, ConsentStatus.Granted) }, events);
    }
}
