/*
 * Checks the privacy policy pop-up from the request to its result: PrivacyPolicyView.Show starts
 * it, PopupNative exposes the pop-up and its view, and the returned task completes once the pop-up
 * is accepted. Each test builds its configuration from Metadata plus options for the default
 * screen, then accepts by call, by keyboard or through a headless policy. The pop-up appears some
 * frames after Show, so the interactive tests run frames until it exists before they touch it.
 */
using Lumora.Privacy;
using Lumora.Utility;
using Platform.Natives.Privacy;
using Veyra;

namespace Privacy.Tests.Screens;

public class PrivacyPolicyViewTests : PrivacyTestBase
{
    /// <summary>
    /// A fragment without outer braces, so that further configuration nodes can be appended after a
    /// comma before it goes to Config.
    /// </summary>
    private const string Metadata = "\"core_applicationMetadata\":{\"privacyPolicyUrl\":\"https://t.example/pp\",\"termsOfServiceUrl\":\"https://t.example/tos\"}";

    private static ConsentState[] States(params ConsentType[] types) => types.Select(t => new ConsentState(t, ConsentStatus.Unknown)).ToArray();

    [Fact]
    public void Closing_the_pop_up_grants_every_kind_asked_and_removes_the_receiver()
    {
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        // Localization is switched off here so that the check for a missing module error further
        // down finds none. The test that leaves the option out does get that error.
        StartCore(Config(Metadata + ",\"core.default_pp_screen\":{\"useLocalizationModule\":false}"));
        var view = new PrivacyPolicyView();

        var showing = view.Show(States(ConsentType.PrivacyPolicy, ConsentType.Over16YearsOld));
        Assert.True(RunUntil(() => PopupNative.Current is not null));
        var popup = PopupNative.Current!;
        var receiver = SceneObject.Find(PrivacyPolicyView.ProxyObjectName);
        Assert.NotNull(receiver);
        Assert.Equal(NativeProxyUtility.ParentObjectName, receiver!.Transform.Parent!.SceneObject.Name);
        // A second request while the first is open comes back with an error and leaves the first
        // one pending.
        Assert.Equal("Can't show multiple consent screens at once", Await(view.Show(States(ConsentType.PrivacyPolicy))).Error);

        Assert.Equal(("Important Notice", "Accept & Continue"), (popup.Title, popup.AcknowledgeButtonLabel));
        // No layout option is configured, so both addresses carry the mobile layout query by
        // default. Setting useMobileLayoutForWebPages to false leaves them as written in the
        // metadata.
        Assert.Equal(("https://t.example/tos?layout=mobile", "https://t.example/pp?layout=mobile"), (popup.TermsUrl, popup.PrivacyUrl));
        Assert.Equal("You need to accept the privacy policy first.", popup.CancelMessage);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Logged(LogLevel.Error, "There is no Localization module"));

        // Cancelling only brings up the message; the task stays open until Accept.
        popup.Cancel();
        Assert.True(popup.IsCancelMessageShown);
        Assert.False(showing.IsCompleted);
        Assert.True(popup.Accept());

        var result = Await(showing);
        Assert.Equal(new[] { new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Over16YearsOld, ConsentStatus.Granted) }, result.ConsentsStates);
        Assert.Null(SceneObject.Find(PrivacyPolicyView.ProxyObjectName));
        // Waited for rather than asserted at once, since the time scale may return to 1 some
        // frames after the result is delivered.
        Assert.True(RunUntil(() => Time.TimeScale == 1f));
    }

    [Fact]
    public void By_keyboard_Escape_only_shows_the_cancel_message_and_Enter_on_the_focused_button_accepts()
    {
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        StartCore(Config(Metadata + ",\"core.default_pp_screen\":{\"useLocalizationModule\":false}"));
        var showing = new PrivacyPolicyView().Show(States(ConsentType.PrivacyPolicy));
        Assert.True(RunUntil(() => PopupNative.View?.Panel is not null));
        var view = PopupNative.View!;
        var keys = Host.ScriptedInput!;

        keys.Tap(Key.Escape);
        Host.Step();
        Assert.True(PopupNative.Current!.IsCancelMessageShown);
        Assert.True(view.IsNoteVisible);
        // Nothing has the focus yet, so Enter must not count as accepting.
        keys.Tap(Key.Enter);
        Host.Step();
        Assert.False(showing.IsCompleted);

        // Terms, privacy policy, then the accept button.
        var kinds = new List<ModalControlKind>();
        for (var i = 0; i < 3; i++)
        {
            keys.Tap(Key.Tab);
            Host.Step();
            kinds.Add(view.FocusedControl!.Kind);
        }
        Assert.Equal(new[] { ModalControlKind.Link, ModalControlKind.Link, ModalControlKind.Confirm }, kinds);
        keys.Tap(Key.Enter);
        Assert.Equal(ConsentStatus.Granted, Await(showing).ConsentsStates!.Single().ConsentStatus);
    }

    [Fact]
    public void Plain_addresses_the_pause_switch_and_the_missing_localization_error()
    {
        StartCore(Config(Metadata + ",\"core.default_pp_screen\":{\"useMobileLayoutForWebPages\":false,\"pauseVeyraWhenDisplayingPopup\":false}"));
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;

        // The task is dropped because this test looks at the pop-up and not at its result. Accept
        // is still called at the end, so that the hold on the input is released.
        _ = new PrivacyPolicyView().Show(States(ConsentType.PrivacyPolicy));
        Assert.True(RunUntil(() => PopupNative.Current is not null));

        Assert.Equal(("https://t.example/tos", "https://t.example/pp"), (PopupNative.Current!.TermsUrl, PopupNative.Current.PrivacyUrl));
        Assert.False(PopupNative.PauseVeyra);
        Assert.Equal(1f, Time.TimeScale);
        // Unpaused or not, the pop-up owns the input while it is up.
        Assert.True(RunUntil(() => PopupNative.View is not null));
        // The time scale is still 1 at this point, so holding the input does not depend on the
        // pause option.
        Assert.True(ModalInput.IsHeld);
        Assert.True(Logged(LogLevel.Error, "There is no Localization module in the project. Check your Privacy Policy View Config Node."));
        Assert.True(PopupNative.Current.OpenPrivacyPolicy());
        Assert.Equal("https://t.example/pp", Browser.Opened.Single().AbsoluteUri);
        Assert.True(PopupNative.Current.Accept());
        Assert.True(RunUntil(() => !ModalInput.IsHeld));
    }

    [Fact]
    public void Headless_policies_accept_the_pop_up_at_once()
    {
        // Even DenyAll yields Granted, because accepting is the only way this pop-up completes.
        // The show count of 1 proves that the pop-up was still requested and not bypassed.
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.DenyAll;
        StartCore(Config(Metadata));

        var result = Await(new PrivacyPolicyView().Show(States(ConsentType.Analytics)));

        Assert.Equal(ConsentStatus.Granted, result.ConsentsStates!.Single().ConsentStatus);
        Assert.Equal(1, PopupNative.ShowCount);
    }
}
