using Lumora.Facebook;
using Lumora.Privacy;
using Platform.Social;
using Veyra;

namespace Framework.Tests.Analytics;

public class FacebookServiceTests : ServicesTestBase, IClassFixture<BackendFixture>
{
    private readonly List<string> _events = new();

    public FacebookServiceTests(BackendFixture backend) : base(backend)
    {
        // The appId and clientToken set here are the values expected back in the SDK's init
        // options.
        UseBuiltInConfig(ConfigJson(extra: "\"facebook\":{\"appId\":\"1029384756\",\"clientToken\":\"desktop\"}"));
    }

    private static IFacebookService Social => global::Core.GetService<IFacebookService>()!;

    /// <summary>
    /// The settings are assigned before StartCore because the SDK's Init is called during that
    /// start. The handlers are attached after it, as the service exists only then, so the tests
    /// count on completion being announced later, even with a delay of 0.
    /// </summary>
    private void Up(double initDelay = 0.5, bool initFails = false)
    {
        StartHost();
        SocialSdk.Settings = new SocialSdkSettings { InitDelaySeconds = initDelay, InitFails = initFails, DialogSeconds = 0.2 };
        Assert.True(StartCore());
        Social.SdkInitialized += () => _events.Add("initialized");
        Social.ViewWillShow += () => _events.Add("will show");
        Social.ViewClosed += () => _events.Add("closed");
    }

    [Fact]
    public void The_sdk_starts_with_the_node_settings_and_applies_the_current_consents_when_done()
    {
        TestConsentService.InitialStatuses = new()
        {
            [ConsentType.Analytics] = ConsentStatus.Granted,
            [ConsentType.AdvertisingIdentifier] = ConsentStatus.Denied,
            [ConsentType.PrivacyPolicy] = ConsentStatus.Granted,
        };
        Up();
        // The framework reports itself started while the SDK is still inside its 0.5 second delay;
        // it does not wait for it.
        Assert.False(Social.IsSdkInitialized);
        Assert.Equal(new SocialInitOptions("1029384756", "desktop", true, true, true, false, true, "en_US"), SocialSdk.InitOptions);

        // Both conditions are needed: the property shows the SDK's state, while the list fills
        // only when the event is raised.
        Assert.True(Engine.RunUntil(() => Social.IsSdkInitialized && _events.Count > 0, 2f));

        Assert.Equal(new[] { "initialized" }, _events);
        // The order matters: the consents known at that moment are applied before the app is
        // activated.
        Assert.Equal(new[] { "Init", "SetAutoLogAppEventsEnabled", "SetAdvertiserTrackingEnabled", "SetDataProcessingOptions", "ActivateApp" },
            SocialSdk.Calls.Select(c => c.Method));
        Assert.True(SocialSdk.AutoLogAppEventsEnabled);
        Assert.False(SocialSdk.AdvertiserTrackingEnabled);
        // A granted privacy policy sends an empty option list; null would mean that the options
        // were never set.
        Assert.Empty(SocialSdk.DataProcessingOptions!);
        Assert.Contains("FacebookService :: OnInitComplete", Messages(LogLevel.Info));

        // One more second of frames would reveal a second announcement.
        Engine.RunFor(1f);
        Assert.Single(_events);
    }

    [Fact]
    public void A_consent_change_before_the_sdk_started_is_read_again_when_it_has()
    {
        Up(initDelay: 1);
        // The answer falls inside the 1 second delay. Half a second later Init is still the only
        // call, so the change is not forwarded to an unready SDK.
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        Engine.RunFor(0.5f);
        Assert.False(Social.IsSdkInitialized);
        Assert.Equal(new[] { "Init" }, SocialSdk.Calls.Select(c => c.Method));

        Assert.True(Engine.RunUntil(() => _events.Contains("initialized"), 2f));

        Assert.False(SocialSdk.AutoLogAppEventsEnabled);
        // Unknown kinds switch nothing.
        Assert.Equal(new[] { "Init", "SetAutoLogAppEventsEnabled", "ActivateApp" }, SocialSdk.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Consent_changes_after_the_start_switch_the_sdk_and_unknown_changes_nothing()
    {
        Up(initDelay: 0);
        Assert.True(Engine.RunUntil(() => _events.Contains("initialized"), 1f));
        // Calls made during the start are skipped by this count, which leaves only those caused by
        // the changes below.
        var before = SocialSdk.Calls.Count;

        Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        Consent.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Denied);
        // Four changes give two calls: neither the denied privacy policy nor the return of
        // analytics to unknown reaches the SDK, so automatic logging stays off.
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Unknown);

        Assert.Equal(new[] { "SetAdvertiserTrackingEnabled", "SetAutoLogAppEventsEnabled" }, SocialSdk.Calls.Skip(before).Select(c => c.Method));
        Assert.True(SocialSdk.AdvertiserTrackingEnabled);
        Assert.False(SocialSdk.AutoLogAppEventsEnabled);
        Assert.Null(SocialSdk.DataProcessingOptions);
    }

    [Fact]
    public void A_failed_sdk_start_is_not_announced_and_calls_answer_with_an_error()
    {
        Up(initDelay: 0, initFails: true);
        Engine.RunFor(0.5f);

        Assert.Empty(_events);
        Assert.False(Social.IsSdkInitialized);
        Assert.Contains("FacebookService :: OnInitComplete :: the SDK failed to initialize.", Messages(LogLevel.Warning));
        LoginResult? login = null;
        Social.FacebookLogin(["public_profile"], r => login = r);
        // No frames run after the login request, so the error has to be delivered before
        // FacebookLogin returns.
        Assert.Equal(FacebookService.NotInitializedError, login!.Error);
        Assert.False(login.IsLoggedIn);
    }

    [Fact]
    public void A_login_covers_the_game_and_answers_with_the_account()
    {
        Up(initDelay: 0);
        Assert.True(Engine.RunUntil(() => Social.IsSdkInitialized, 1f));
        LoginResult? login = null;

        Social.FacebookLogin(["public_profile", "email"], true, r => login = r);
        // The answer cannot be there yet: the dialog stays open for 0.2 seconds of engine time,
        // which passes only as frames run.
        Assert.Null(login);
        Assert.True(Engine.RunUntil(() => login is not null, 2f));

        Assert.Equal(new[] { "initialized", "will show", "closed" }, _events);
        Assert.True(login!.IsLoggedIn);
        Assert.True(Social.IsLoggedIn);
        Assert.Equal("100000000000001", login.UserId);
        Assert.Equal(new[] { "public_profile", "email" }, login.Permissions);
        Assert.True(login.ExpirationTime > DateTime.UtcNow);
        Assert.Equal("LogInWithReadPermissions", SocialSdk.Calls.Last().Method);

        GraphApiResult? graph = null;
        // Answers any query with the same JSON: a "data" array of two objects and a picture
        // address nested under picture.data.url.
        SocialSdk.Settings.GraphResponder = (query, method, _) => "{\"data\":[{\"id\":\"1\"},{\"id\":\"2\"}],\"picture\":{\"data\":{\"url\":\"https://pictures.example/1.png\"}}}";
        Social.GraphApiCall("/me/friends", Lumora.Facebook.HttpMethod.GET, r => graph = r);
        Assert.True(Engine.RunUntil(() => graph is not null, 1f));
        // Each element of "data" comes back as its own JSON string, and the nested address is
        // lifted out into Picture.
        Assert.Equal(new[] { "{\"id\":\"1\"}", "{\"id\":\"2\"}" }, graph!.ResultList);
        Assert.Equal("https://pictures.example/1.png", graph.Picture);
    }
}
