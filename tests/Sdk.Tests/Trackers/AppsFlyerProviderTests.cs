/*
 * Runs the attribution provider against a simulated SDK whose answer and delay each test sets as
 * an option string. Answer stores that script first, NewProvider then builds the configuration,
 * the provider and its fake services and initializes it, and Host.RunFor moves time on to the
 * answer or to the provider's ten-second limit. Results are read from three places: the count of
 * raised conversion callbacks, the user properties in the shared fake analytics, and the settings
 * store. Consent, a custom user id and the billing library are varied to show what each one holds
 * back.
 */
using Platform.Attribution;
using Platform.Java;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Trackers;

public sealed class AppsFlyerProviderTests : TrackerWorld
{
    /// <summary>
    /// The same object is handed to the provider in NewProvider, so the tests can read here what
    /// the provider wrote. The instance id is expected back as the customer user id when no custom
    /// one is used.
    /// </summary>
    private readonly FakeServices _services = new() { Analytics = new FakeAnalytics { AppInstanceId = "instance-1" } };

    /// <summary>
    /// Services, consent and configuration are all set before Initialize, which acts on them at
    /// once: with consent given, the SDK has already started when this method returns.
    /// </summary>
    private TestProvider NewProvider(bool consent, string useCustomUserId = "FALSE", string testPurchase = "FALSE")
    {
        var mivra = new SceneObject("Mivra").AddComponent<Mivra>();
        mivra.configuration = new Dictionary<string, object>
        {
            ["USE_CUSTOM_USER_ID"] = useCustomUserId,
            ["MIVRA_Test_Purchase"] = testPurchase,
        };
        Mivra.instance = mivra;
        var provider = new SceneObject("AppsFlyerProvider").AddComponent<TestProvider>();
        // Replaces the empty set that TestProvider creates for itself; without this the provider
        // would find no analytics.
        provider.Services = _services;
        provider.SetConsent(consent);
        provider.Initialize("app-id", "dev-key");
        return provider;
    }

    /// <summary>
    /// Call this before NewProvider, since the simulated SDK may be started during initialization.
    /// A mistyped option string fails the test with the parser's own error.
    /// </summary>
    private static void Answer(string options)
    {
        Assert.True(AttributionSdkSettings.TryParse(options, out var settings, out var error), error);
        AttributionSdk.Settings = settings;
    }

    /// <summary>
    /// Null means that the property was never set, which differs from the value "unknown" set after
    /// a failure or a timeout.
    /// </summary>
    private string? AdNetwork => _services.Analytics!.UserProperties.GetValueOrDefault("ad_network");

    [Theory]
    [InlineData("outcome=organic,delay=3", "organic", "organic", null)]
    [InlineData("outcome=nonorganic,delay=3,media=net_a,campaign=winter", "net_a", "net_a", "winter")]
    [InlineData("outcome=failure,delay=3", "unknown", null, null)]
    public void Conversion_answer_sets_the_ad_network_and_raises_once(string options, string network, string? stored, string? campaign)
    {
        Answer(options);
        var provider = NewProvider(consent: true);
        Assert.Equal(["InitSdk", "SetCustomerUserId", "StartSdk", "StartAdRevenue"], AttributionSdk.Calls.Select(c => c.Method));
        Assert.Equal("instance-1", AttributionSdk.CustomerUserId);

        // The answer is due at 3 seconds: 2.9 stops just short of it and the next 0.2 carries the
        // clock past it.
        Host.RunFor(2.9f, 0.1f);
        Assert.False(provider.HasConversionData);
        Host.RunFor(0.2f, 0.1f);

        Assert.True(provider.HasConversionData);
        Assert.Equal(1, provider.Raised);
        Assert.Equal(network, AdNetwork);
        // A failure sets the user property to "unknown" but stores no ad source, so a missing key
        // is mapped to null for the comparison.
        Assert.Equal(stored, SettingsStore.HasKey("MIVRA_ad_source") ? SettingsStore.GetString("MIVRA_ad_source") : null);
        Assert.Equal(campaign, _services.Analytics!.UserProperties.GetValueOrDefault("campaign"));
        // Runs past the ten-second limit to show that the answer has ended the wait and no timeout
        // raises a second time.
        Host.RunFor(10, 0.5f);
        Assert.Equal(1, provider.Raised);
    }

    [Fact]
    public void Silence_times_out_after_10_seconds_and_a_late_success_is_still_processed()
    {
        Answer("outcome=late,delay=15,media=net_b");
        var provider = NewProvider(consent: true);

        // The clock goes to 9.9, then 10.1, then 15.1 seconds: before the timeout, just after it,
        // and just after the late answer that is due at 15.
        Host.RunFor(9.9f, 0.1f);
        Assert.Equal(0, provider.Raised);
        Host.RunFor(0.2f, 0.1f);
        Assert.Equal((1, "unknown"), (provider.Raised, AdNetwork));

        Host.RunFor(5, 0.1f);
        Assert.Equal((2, "net_b"), (provider.Raised, AdNetwork));
        Assert.Equal("net_b", SettingsStore.GetString("MIVRA_ad_source"));
        Assert.Equal("Non-organic", provider.ConversionData!["af_status"]);
    }

    [Fact]
    public void Custom_user_id_holds_the_start_but_not_the_conversion_wait()
    {
        Answer("outcome=organic,delay=1");
        var provider = NewProvider(consent: true, useCustomUserId: "true");
        // The SDK is not started, but the wait for conversion data runs from initialization and
        // therefore times out with "unknown".
        Host.RunFor(10.1f, 0.1f);

        Assert.False(AttributionSdk.IsStarted);
        Assert.Equal((1, "unknown"), (provider.Raised, AdNetwork));

        provider.SetCustomUserId("player-9");
        // Repeating the id must not start the SDK a second time.
        provider.SetCustomUserId("player-9");
        Assert.Single(AttributionSdk.CallsOf("StartSdk"));
        Assert.Equal("player-9", AttributionSdk.CustomerUserId);
        // The one-second delay counts from the start that the id released, so the answer comes now
        // and raises for the second time.
        Host.RunFor(1.1f, 0.1f);
        Assert.Equal((2, "organic"), (provider.Raised, AdNetwork));
    }

    [Fact]
    public void Denied_analytics_starts_nothing_ends_the_wait_at_once_and_a_later_grant_starts_it()
    {
        BillingPresent();
        Answer("outcome=organic,delay=1");
        var provider = NewProvider(consent: false);
        provider.SetCustomUserId("player-9");

        Assert.True(provider.HasConversionData);
        // No frame has run yet, so the raise came from within initialization and not from the
        // timeout.
        Assert.Equal((1, "unknown"), (provider.Raised, AdNetwork));
        Assert.Equal(["InitSdk"], AttributionSdk.Calls.Select(c => c.Method));
        Assert.Empty(PurchaseConnector.Calls);
        Assert.False(AppsFlyerProvider.IsSdkStarted);
        // Twelve seconds pass the ten-second limit, proving that no timeout was left pending after
        // the refusal.
        Host.RunFor(12, 0.5f);
        Assert.Equal(1, provider.Raised);

        // The grant makes up for everything held back: the SDK start, the purchase connector, and
        // the user id given while consent was denied.
        provider.ChangeConsent(true);

        Assert.True(AppsFlyerProvider.IsSdkStarted);
        Assert.True(PurchaseConnector.IsObserving);
        Assert.Equal("player-9", AttributionSdk.CustomerUserId);
        Host.RunFor(1.1f, 0.1f);
        Assert.Equal((2, "organic"), (provider.Raised, AdNetwork));
        provider.ChangeConsent(true);
        Assert.Single(AttributionSdk.CallsOf("StartSdk"));
    }

    [Theory]
    [InlineData(true, "true", true)]
    [InlineData(true, "FALSE", false)]
    [InlineData(false, "FALSE", false)]
    public void Purchase_connector_runs_only_with_the_billing_library(bool billing, string testPurchase, bool sandbox)
    {
        // The class has to be registered before the provider is initialized, because its presence
        // decides whether the connector starts.
        if (billing) BillingPresent();
        Answer("outcome=silent");
        NewProvider(consent: true, testPurchase: testPurchase);

        Assert.Equal(billing, PurchaseConnector.IsObserving);
        Assert.Equal(!billing, EngineMessages.Contains(LogLevel.Warning, "AppsFlyerPurchaseConnector :: BillingClientStateListener Not Exist"));
        if (!billing) return;
        Assert.Equal(sandbox, PurchaseConnector.IsSandbox);
        Assert.Equal(AutoLogPurchaseRevenueOption.AutoRenewableSubscriptions | AutoLogPurchaseRevenueOption.InAppPurchases,
            PurchaseConnector.AutoLogPurchaseRevenue);

        // An error must leave no trace, and it comes first because the flag set by a validated
        // purchase would hide a wrong write. One frame is run after each callback before the
        // setting is read.
        PurchaseConnector.RaisePurchaseError();
        Host.Step();
        Assert.False(SettingsStore.HasKey("MIVRA_HAVE_PURCHASE"));
        PurchaseConnector.RaiseValidatedPurchase();
        Host.Step();
        Assert.Equal(1, SettingsStore.GetInt("MIVRA_HAVE_PURCHASE"));
    }

    [Fact]
    public void Unreadable_conversion_data_warns_and_still_raises()
    {
        Answer("outcome=silent");
        var provider = NewProvider(consent: true);

        // The callback is called directly, as the silent SDK would never deliver this text.
        provider.onConversionDataSuccess("not json");

        Assert.Equal(1, provider.Raised);
        Assert.True(provider.HasConversionData);
        // Unreadable data still ends the wait, but unlike a failure answer it does not set the
        // network to "unknown".
        Assert.Null(AdNetwork);
    }

    [Fact]
    public void Additional_data_describes_the_build()
    {
        Answer("outcome=silent");
        var provider = NewProvider(consent: true);

        provider.SendAdditionalData();

        var data = AttributionSdk.AdditionalData;
        // Either suffix is accepted, so only the version and the shape of the value are fixed
        // here.
        Assert.Matches(@"^1\.50\.2 (IS|AL)$", data["mivra"]);
        Assert.Equal(",,", data["iap"]);
        Assert.Equal(",4.0.3.1", data["cp"]);
        Assert.Equal("", data["ads"]);
        Assert.Equal(Platform.Mediation.MediationSdk.PluginVersion, data["med"]);
    }

    private static void BillingPresent() => JavaRegistry.Register(AppsFlyerProvider.BillingListenerClass);
}
