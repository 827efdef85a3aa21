/*
 * Checks the consent views at their border with the native screen: the JSON request they send and
 * the states they make of the answer. Tests on requests set the policy to Ask, so the desktop
 * screen stays up, and read the JSON it recorded. Tests on answers register a substitute screen
 * that replies with a fixed text. Answers come in on the platform's callback thread, so waiting
 * goes through RunUntil or Await, which keep frames running.
 */
using System.Text.Json;
using Lumora.Privacy;
using Lumora.Privacy.Configuration;
using Platform.Java;
using Platform.Natives.Privacy;
using Veyra;

namespace Privacy.Tests.Screens;

public class ConsentScreenTests : PrivacyTestBase
{
    /// <summary>
    /// Has no language entries, so the expected addresses do not depend on the locale of the
    /// device.
    /// </summary>
    private const string Metadata = "\"core_applicationMetadata\":{\"privacyPolicyUrl\":\"https://t.example/pp\",\"termsOfServiceUrl\":\"https://t.example/tos\"}";

    /// <summary>
    /// Unknown is the status of a kind that has not been answered yet.
    /// </summary>
    private static ConsentState[] States(params ConsentType[] types) => types.Select(t => new ConsentState(t, ConsentStatus.Unknown)).ToArray();

    /// <summary>
    /// Under Ask nobody answers, so the task from Show stays open and is dropped; awaiting it here
    /// would run into the time-out. The request is ready to read once the screen has a current
    /// session.
    /// </summary>
    private JsonElement ShowAndCaptureRequest(IConsentView view, IReadOnlyList<ConsentState> states)
    {
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        _ = view.Show(states);
        Assert.True(RunUntil(() => ScreenNative.Current is not null));
        return JsonDocument.Parse(ScreenNative.Requests.Last()).RootElement;
    }

    /// <summary>
    /// Names come in document order, so comparing them also pins the order in which the members are
    /// written.
    /// </summary>
    private static string[] Keys(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void The_first_run_request_holds_the_analytics_switch_then_the_required_confirmation()
    {
        StartCore(Config(Metadata));

        // The policy is passed first, yet its entry comes second in the request: the view sets the
        // order, not the caller.
        var request = ShowAndCaptureRequest(new ConsentScreen(), States(ConsentType.PrivacyPolicy, ConsentType.Analytics));

        Assert.Equal(new[] { "body", "confirmButtonTitle", "consents", "pauseVeyra" }, Keys(request));
        Assert.Equal(ConsentScreenConfigNode.DefaultRequestHtmlBody, request.GetProperty("body").GetString());
        Assert.Equal("Play", request.GetProperty("confirmButtonTitle").GetString());
        Assert.True(request.GetProperty("pauseVeyra").GetBoolean());
        var consents = request.GetProperty("consents").EnumerateArray().ToArray();
        Assert.Equal(2, consents.Length);

        var analytics = consents[0];
        Assert.Equal(new[] { "type", "required", "prompt", "consentUrls", "hidden", "granted" }, Keys(analytics));
        Assert.Equal(2, analytics.GetProperty("type").GetInt32());
        Assert.False(analytics.GetProperty("required").GetBoolean());
        Assert.Equal("Content performance and game/app improvement analytics", analytics.GetProperty("prompt").GetString());
        var link = analytics.GetProperty("consentUrls").EnumerateArray().Single();
        // An unlabelled link still writes its label member, with null as the value.
        Assert.Equal(JsonValueKind.Null, link.GetProperty("label").ValueKind);
        Assert.Equal("https://t.example/pp?layout=mobile", link.GetProperty("url").GetString());
        Assert.False(analytics.GetProperty("hidden").GetBoolean());
        Assert.False(analytics.GetProperty("granted").GetBoolean());

        var confirmation = consents[1];
        // One entry stands for two kinds: a granted 17 grants both PrivacyPolicy and
        // Over16YearsOld, so the prompt asks for the age and the terms together, although only the
        // policy was passed in.
        Assert.Equal(17, confirmation.GetProperty("type").GetInt32());
        Assert.True(confirmation.GetProperty("required").GetBoolean());
        Assert.False(confirmation.GetProperty("hidden").GetBoolean());
        Assert.Equal("I hereby confirm that I am over 16 years old and have read and agreed to Tessaro\u2019s terms of service and privacy policy", confirmation.GetProperty("prompt").GetString());
        // Both links carry the mobile suffix, as the configuration leaves that option at its
        // default.
        Assert.Equal(new (string?, string?)[] { ("Terms of Service", "https://t.example/tos?layout=mobile"), ("Privacy Policy", "https://t.example/pp?layout=mobile") },
            confirmation.GetProperty("consentUrls").EnumerateArray().Select(u => (u.GetProperty("label").GetString(), u.GetProperty("url").GetString())));
        Assert.False(confirmation.GetProperty("granted").GetBoolean());
    }

    [Fact]
    public void The_management_request_carries_every_kind_and_the_data_links()
    {
        // Turns both options off, so the links must lack the mobile suffix and the request must
        // not ask for a pause.
        StartCore(Config(Metadata + ",\"consentScreen\":{\"useMobileLayoutForWebPages\":false,\"pauseVeyraWhenDisplayingConsentScreen\":false}"));
        var states = new[]
        {
            new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Denied),
            new ConsentState(ConsentType.Profiling, ConsentStatus.Granted), new ConsentState(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted),
            new ConsentState(ConsentType.Over16YearsOld, ConsentStatus.Granted),
        };

        var request = ShowAndCaptureRequest(new ConsentManagementScreen(), states);

        Assert.Equal("Save", request.GetProperty("confirmButtonTitle").GetString());
        Assert.Equal(ConsentScreenConfigNode.DefaultManagementHtmlBody, request.GetProperty("body").GetString());
        Assert.DoesNotContain("<h2>", request.GetProperty("body").GetString());
        Assert.False(request.GetProperty("pauseVeyra").GetBoolean());
        // Flattens each entry into a tuple so that whole rows compare at once; an entry without
        // links gives an empty string.
        var rows = request.GetProperty("consents").EnumerateArray().Select(c => (
            Type: c.GetProperty("type").GetInt32(), Required: c.GetProperty("required").GetBoolean(), Hidden: c.GetProperty("hidden").GetBoolean(),
            Granted: c.GetProperty("granted").GetBoolean(), Prompt: c.GetProperty("prompt").GetString(),
            Urls: string.Join(" ", c.GetProperty("consentUrls").EnumerateArray().Select(u => u.GetProperty("url").GetString())))).ToArray();
        // Switches come first, with the stored choice as their start value: Profiling was granted,
        // Analytics denied. The hidden entries have no prompt or links but still carry their
        // grants, so the answer can return them. The two rows of type 0 match no state passed in
        // and offer just a link.
        Assert.Equal(new[]
        {
            (4, false, false, true, (string?)"Personalized ads and content", "https://t.example/pp"),
            (2, false, false, false, "Content performance and game/app improvement analytics", "https://t.example/pp"),
            (17, true, true, true, null, ""),
            (8, false, true, true, null, ""),
            (0, false, false, false, "Access or modify my data", "https://t.example/pp"),
            (0, false, false, false, "Remove all my data", "https://t.example/pp"),
        }, rows);
    }

    /// <summary>
    /// Types work as bit sets, and a kind needs an entry holding its bits. 31 includes both 17 and
    /// 2, so it grants both kinds, while 16 alone is just a part of 17 and grants neither. Names
    /// work as well as numbers, and a kind that no entry covers is denied, not left unknown.
    /// </summary>
    public static TheoryData<string, ConsentStatus, ConsentStatus> Responses => new()
    {
        { "[{\"type\":17,\"granted\":true},{\"type\":2,\"granted\":false}]", ConsentStatus.Granted, ConsentStatus.Denied },
        { "[{\"type\":\"PrivacyPolicy\",\"granted\":true},{\"type\":\"Analytics\",\"granted\":true}]", ConsentStatus.Granted, ConsentStatus.Granted },
        { "[{\"type\":31,\"granted\":true}]", ConsentStatus.Granted, ConsentStatus.Granted },
        { "[{\"type\":16,\"granted\":true}]", ConsentStatus.Denied, ConsentStatus.Denied },
        { "[]", ConsentStatus.Denied, ConsentStatus.Denied },
    };

    [Theory]
    [MemberData(nameof(Responses))]
    public void A_kind_is_granted_only_by_a_granted_entry_covering_it(string consents, ConsentStatus privacy, ConsentStatus analytics)
    {
        StartCore(Config(Metadata));
        // Has to be registered before Show, which looks the screen class up by name at that
        // moment.
        AnswerWith("{\"consents\":" + consents + "}");

        var result = Await(new ConsentScreen().Show(States(ConsentType.PrivacyPolicy, ConsentType.Analytics)));

        // The result follows the order of the states passed to Show, not the order of the entries
        // in the answer.
        Assert.Equal(new[] { new ConsentState(ConsentType.PrivacyPolicy, privacy), new ConsentState(ConsentType.Analytics, analytics) }, result.ConsentsStates);
        Assert.True(Logged(LogLevel.Info, "AndroidConsentScreenNativeProxy::OnConsentUpdated"));
    }

    [Fact]
    public void An_unreadable_answer_or_a_missing_screen_ends_the_showing_with_an_error()
    {
        StartCore(Config(Metadata));
        AnswerWith("{not json");
        // Await would rethrow the exception of a failed task, so this also shows that a parsing
        // failure comes back as an error result.
        Assert.True(Await(new ConsentScreen().Show(States(ConsentType.PrivacyPolicy))).IsError);

        // With the class gone from the registry the lookup fails, and the Java-style exception
        // text must reach the caller in the result.
        JavaRegistry.Unregister(DesktopConsentScreen.JavaClassName);
        var result = Await(new ConsentScreen().Show(States(ConsentType.PrivacyPolicy)));
        Assert.Contains("java.lang.ClassNotFoundException: com.lumora.privacy.ConsentScreen", result.Error);
    }

    [Fact]
    public void A_second_showing_of_the_same_screen_is_refused_while_the_first_waits()
    {
        StartCore(Config(Metadata));
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        var screen = new ConsentScreen();

        // Not awaited, because it cannot finish before the screen is confirmed further down.
        var first = screen.Show(States(ConsentType.PrivacyPolicy));
        // Completes while the first is still open, as the refusal needs no answer from a screen.
        var second = Await(screen.Show(States(ConsentType.PrivacyPolicy)));

        Assert.Equal("Can't show multiple consent screens at once", second.Error);
        Assert.True(RunUntil(() => ScreenNative.Current is not null));
        // The refusal must leave the first showing intact: its screen still comes up, one entry of
        // type 17 takes the grant, and confirming completes the first task.
        Assert.True(ScreenNative.Current!.SetGranted(17, true) == 1 && ScreenNative.Current.Confirm());
        Assert.Equal(ConsentStatus.Granted, Await(first).ConsentsStates!.Single().ConsentStatus);
    }

    [Fact]
    public void Without_a_localization_service_the_error_is_logged_even_when_localization_is_off()
    {
        StartCore(Config(Metadata + ",\"consentScreen\":{\"useLocalizationModule\":false}"));

        var request = ShowAndCaptureRequest(new ConsentScreen(), States(ConsentType.Profiling));

        // The error does not stop the showing; the request goes out with the built-in text.
        Assert.True(Logged(LogLevel.Error, "There is no Localization module in the project. Check your Consent Screen Config Node."));
        Assert.Equal("Personalized ads and content", request.GetProperty("consents")[0].GetProperty("prompt").GetString());
    }

    [Fact]
    public void With_a_localization_service_the_texts_come_from_their_keys()
    {
        // Adds servicesFacade again after the one that Config writes, so the manual start is
        // repeated in it. The fake service is chosen by its full type name.
        StartCore(Config(Metadata + ",\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"servicesConfig\":{\"localizationServiceType\":\"Privacy.Tests.Screens.FakeLocalization\"}}"));

        var request = ShowAndCaptureRequest(new ConsentScreen(), States(ConsentType.Over16YearsOld));

        Assert.False(Logged(LogLevel.Error, "There is no Localization module"));
        // The fake returns "L:" and the key, so each expected text shows exactly which key the
        // view asked for.
        Assert.Equal("L:consent_screen_request_html_body", request.GetProperty("body").GetString());
        Assert.Equal("L:consent_screen_play_button_label", request.GetProperty("confirmButtonTitle").GetString());
        var confirmation = request.GetProperty("consents")[0];
        Assert.Equal("L:consent_screen_16yo_tos_pp_prompt", confirmation.GetProperty("prompt").GetString());
        Assert.Equal("L:consent_screen_tos_button_label", confirmation.GetProperty("consentUrls")[0].GetProperty("label").GetString());
    }

    [Fact]
    public void The_advertising_identifier_view_reports_its_states_unchanged()
    {
        var states = new[] { new ConsentState(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied) };
        // Completes without StartCore and without an answer from a screen; a denied state comes
        // back denied.
        var result = Await(new AdvertisingIdentifierConsentView().Show(states));
        Assert.Equal(states, result.ConsentsStates);
    }

    // Stands in a screen that answers with a fixed text, on the callback thread like the real one.
    private static void AnswerWith(string response)
    {
        // Plays the Java singleton: getInstance returns this table, and requestDisplay takes the
        // callback proxy as its second argument.
        var screen = new JavaNativeTable().Method("requestDisplay", args =>
        {
            // The text is passed on unparsed, so a broken answer reaches the view's own parsing.
            PlatformCallbackThread.Invoke((JavaProxy)args[1]!, "ConsentUpdated", response);
            return null;
        });
        // Takes the place of the desktop screen under the same class name; the base constructor
        // registers the real one again for the next test.
        JavaRegistry.Register(DesktopConsentScreen.JavaClassName, new JavaNativeTable().Method("getInstance", _ => screen));
    }
}
