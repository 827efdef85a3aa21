/*
 * Drives the static AttributionSdk and PurchaseConnector through a headless host and checks what a
 * recording listener hears. A conversion test picks the settings, calls InitSdk with the listener,
 * then StartSdk, and moves time forward with RunFor; the answer arrives during those frames, on
 * the main thread. Purchase events and store links are likewise heard only after the host has
 * stepped. The SDK's state is static, so a test that needs a second run calls AttributionSdk.Reset
 * in between.
 */
using System.Text.Json;
using Platform.Attribution;
using Veyra;

namespace Platform.Tests.Attribution;

public sealed class AttributionSdkTests : PlatformTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own data
    /// folder and no stored device id carries over.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "attribution-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly Listener _listener = new();

    public AttributionSdkTests()
    {
        _host = new HeadlessHost(new HostOptions { LogToConsole = false, DataRoot = _root });
    }

    public override void Dispose()
    {
        // The host goes first, while its data folder still exists, and the folder is deleted only
        // after the base cleanup.
        _host.Dispose();
        base.Dispose();
        // DirectoryNotFoundException derives from IOException, so a folder that was never created
        // is ignored, as is a file still in use.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed class Listener : IAttributionConversionListener, IPurchaseValidationListener, IAttributionInviteListener
    {
        /// <summary>
        /// Kind is the tag chosen by the callback and Text its single argument; the thread id is
        /// taken inside Add, on the thread that made the callback. The list has no lock and relies
        /// on callbacks not overlapping.
        /// </summary>
        public readonly List<(string Kind, string Text, int Thread)> Heard = new();
        private void Add(string kind, string text) => Heard.Add((kind, text, Environment.CurrentManagedThreadId));
        public void onConversionDataSuccess(string conversionData) => Add("success", conversionData);
        public void onConversionDataFail(string error) => Add("fail", error);
        public void onAppOpenAttribution(string attributionData) => Add("open", attributionData);
        public void onAppOpenAttributionFailure(string error) => Add("openFail", error);
        public void didReceivePurchaseRevenueValidationInfo(string validationInfo) => Add("purchase", validationInfo);
        public void didReceivePurchaseRevenueError(string error) => Add("purchaseError", error);
        public void onInviteLinkGenerated(string link) => Add("invite", link);
        public void onInviteLinkGeneratedFailure(string error) => Add("inviteFail", error);
        public void onOpenStoreLinkGenerated(string link) => Add("store", link);
    }

    [Fact]
    public void Device_id_is_there_before_start_and_stays_the_same_for_the_installation()
    {
        var first = AttributionSdk.GetDeviceId();
        Assert.False(AttributionSdk.IsInitialized);
        Assert.Matches(@"^\d{13}-\d{19}$", first);

        // The same id after Reset and a different one after UseRoot together show that the id
        // belongs to the data folder and not to the SDK's static state.
        AttributionSdk.Reset();
        Assert.Equal(first, AttributionSdk.GetDeviceId());

        // Another installation (another data folder) gets its own.
        var other = Path.Combine(_root, "other");
        Veyra.Application.UseRoot(other);
        AttributionSdk.Reset();
        Assert.NotEqual(first, AttributionSdk.GetDeviceId());
    }

    /// <summary>
    /// Each row gives the option text, the delay in seconds it should lead to, the listener's tag
    /// and the expected af_status. A null status marks the failure row, whose text is the error
    /// itself. The last row sets no delay, so its 15 seconds must come from the outcome.
    /// </summary>
    [Theory]
    [InlineData("outcome=organic,delay=3", 3, "success", "Organic")]
    [InlineData("outcome=nonorganic,delay=1,media=net_a,campaign=winter", 1, "success", "Non-organic")]
    [InlineData("outcome=failure,delay=2,error=boom", 2, "fail", null)]
    [InlineData("outcome=late", 15, "success", "Non-organic")]
    public void Conversion_answer_comes_on_the_main_thread_after_the_delay(string options, double delay, string kind, string? status)
    {
        // The parser's error doubles as the assertion message, so a row that is refused shows why.
        Assert.True(AttributionSdkSettings.TryParse(options, out var settings, out var error), error);
        AttributionSdk.Settings = settings;
        AttributionSdk.InitSdk("dev", "app", _listener);
        AttributionSdk.StartSdk();
        Assert.Empty(_listener.Heard);

        // Stops a tenth of a second before the delay and then passes it by as much: with a delay
        // of 3 there is nothing at 2.9 and exactly one answer by 3.1.
        _host.RunFor((float)delay - 0.1f);
        Assert.Empty(_listener.Heard);
        _host.RunFor(0.2f);

        var heard = Assert.Single(_listener.Heard);
        Assert.Equal(kind, heard.Kind);
        Assert.Equal(MainThread.ThreadId, heard.Thread);
        if (status == null)
        {
            Assert.Equal("boom", heard.Text);
            return;
        }
        var map = AttributionSdk.CallbackStringToDictionary(heard.Text);
        Assert.Equal(status, map["af_status"]);
        if (status == "Non-organic")
        {
            // Compared with the parsed settings and not with literals, because the late row names
            // neither media nor campaign and gets whatever the settings hold by default.
            Assert.Equal(settings.MediaSource, map["media_source"]);
            Assert.Equal(settings.Campaign, map["campaign"]);
        }
        else
        {
            // For an organic install the key must be missing altogether; an empty value would fail
            // here.
            Assert.False(map.ContainsKey("media_source"));
        }
    }

    [Fact]
    public void Silent_outcome_never_answers_and_a_second_start_does_not_answer_twice()
    {
        AttributionSdk.Settings = new AttributionSdkSettings { Outcome = ConversionOutcome.Silent };
        // StartSdk needs InitSdk first and throws without it, even though the settings are already
        // in place.
        Assert.Throws<InvalidOperationException>(AttributionSdk.StartSdk);
        AttributionSdk.InitSdk("dev", "app", _listener);
        AttributionSdk.StartSdk();
        // A minute is four times the longest delay used in these tests, so the silence cannot be
        // mistaken for a late answer.
        _host.RunFor(60, 0.5f);
        Assert.Empty(_listener.Heard);

        // Reset also puts the settings back: the same calls now lead to an answer although Silent
        // was chosen above and is not changed here.
        AttributionSdk.Reset();
        AttributionSdk.InitSdk("dev", "app", _listener);
        AttributionSdk.StartSdk();
        AttributionSdk.StartSdk();
        _host.RunFor(5, 0.5f);
        Assert.Single(_listener.Heard);
        // Both starts are recorded though they give one answer, and the successful start made
        // before Reset is no longer counted.
        Assert.Equal(2, AttributionSdk.CallsOf("StartSdk").Count);
    }

    [Fact]
    public void Answer_pending_at_a_reset_is_dropped()
    {
        AttributionSdk.InitSdk("dev", "app", _listener);
        AttributionSdk.StartSdk();
        AttributionSdk.Reset();
        // With default settings the test above hears its answer within the same five seconds, so
        // an empty list means Reset dropped the pending answer.
        _host.RunFor(5, 0.5f);
        Assert.Empty(_listener.Heard);
    }

    /// <summary>
    /// A delay of -1 is a number outside the range and "soon" is not a number at all, yet both are
    /// refused with the same message. Unknown keys and text without an equals sign are errors too
    /// and are not skipped.
    /// </summary>
    [Theory]
    [InlineData("outcome=sometimes", "unknown outcome")]
    [InlineData("delay=-1", "delay must be")]
    [InlineData("delay=soon", "delay must be")]
    [InlineData("colour=red", "unknown key")]
    [InlineData("organic", "not key=value")]
    public void Bad_option_text_is_refused_with_its_reason(string text, string reason)
    {
        Assert.False(AttributionSdkSettings.TryParse(text, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Validated_purchase_and_error_reach_the_listener_only_once_transactions_are_observed()
    {
        // Before any setup the Raise methods report refusal by returning false, while Build throws
        // because Init has not been called.
        Assert.False(PurchaseConnector.RaiseValidatedPurchase());
        Assert.Throws<InvalidOperationException>(PurchaseConnector.Build);

        PurchaseConnector.Init(PurchaseStore.GooglePlay);
        PurchaseConnector.SetIsSandbox(true);
        PurchaseConnector.SetAutoLogPurchaseRevenue(AutoLogPurchaseRevenueOption.AutoRenewableSubscriptions | AutoLogPurchaseRevenueOption.InAppPurchases);
        PurchaseConnector.SetPurchaseRevenueValidationListeners(_listener);
        PurchaseConnector.Build();
        // Build alone is not enough: raising is still refused until StartObservingTransactions.
        Assert.False(PurchaseConnector.RaisePurchaseError());
        PurchaseConnector.StartObservingTransactions();

        Assert.True(PurchaseConnector.RaiseValidatedPurchase("gems", 4.99));
        Assert.True(PurchaseConnector.RaisePurchaseError("bad token"));
        // True means accepted, not delivered. Both events wait for the next host step and then
        // arrive in the order they were raised.
        Assert.Empty(_listener.Heard);
        _host.Step();

        Assert.Equal(["purchase", "purchaseError"], _listener.Heard.Select(h => h.Kind));
        using var info = JsonDocument.Parse(_listener.Heard[0].Text);
        Assert.Equal("gems", info.RootElement.GetProperty("productId").GetString());
        Assert.True(info.RootElement.GetProperty("sandbox").GetBoolean());
        Assert.Equal("bad token", _listener.Heard[1].Text);
    }

    [Fact]
    public void Calls_are_recorded_with_their_arguments()
    {
        AttributionSdk.InitSdk("dev-key", "app-id", null);
        AttributionSdk.SetCustomerUserId("player-7");
        AttributionSdk.SendEvent("ad_revenue_over_0_5", null);
        AttributionSdk.LogAdRevenue("net", 2, 0.012, "USD", new Dictionary<string, string> { ["ad_format"] = "rewarded_video" });
        AttributionSdk.SetAdditionalData(new Dictionary<string, string> { ["ads"] = "3.1.0" });
        // InitSdk was given no listener, so the store link can reach this one only because it is
        // passed with the call itself.
        AttributionSdk.AttributeAndOpenStore("com.other.game", "cp", null, _listener);
        _host.Step();

        Assert.Equal(["InitSdk", "SetCustomerUserId", "SendEvent", "LogAdRevenue", "SetAdditionalData", "AttributeAndOpenStore"],
            AttributionSdk.Calls.Select(c => c.Method));
        Assert.Equal("player-7", AttributionSdk.CustomerUserId);
        var revenue = AttributionSdk.CallsOf("LogAdRevenue")[0];
        // Take(4) leaves out the fifth argument, the dictionary. The cast to object lets strings
        // and numbers share one expected list, and each must match in type as well as value.
        Assert.Equal([(object?)"net", 2, 0.012, "USD"], revenue.Arguments.Take(4));
        Assert.Equal("3.1.0", AttributionSdk.AdditionalData["ads"]);
        Assert.Equal(("store", "market://details?id=com.other.game"), (_listener.Heard[0].Kind, _listener.Heard[0].Text));
        // "[1]" is valid JSON but an array, and the conversion accepts only text that gives a
        // dictionary.
        Assert.Throws<JsonException>(() => AttributionSdk.CallbackStringToDictionary("[1]"));
    }
}
