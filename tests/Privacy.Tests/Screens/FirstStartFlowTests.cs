/*
 * Runs the whole consent flow on the shipped configuration, from the automatic request at start-up
 * to the stored status. The answer policy has to be set before StartCore, since the request comes
 * without further calls. Under Ask a test plays the user through the current session; the other
 * policies answer by themselves. The outcome is then read from the consent service, the settings
 * store and the time scale, which is 0 while a screen is up.
 */
using Lumora.Privacy;
using Platform.Natives.Privacy;
using Veyra;

namespace Privacy.Tests.Screens;

/// <summary>The game's configuration as shipped, headless: the screen comes up at first start and its answers stay.</summary>
public class FirstStartFlowTests : PrivacyTestBase
{
    [Fact]
    public void The_first_start_asks_pauses_the_game_and_stores_the_answers()
    {
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        StartCore(GameConfig);
        Assert.True(RunUntil(() => ScreenNative.Current is not null));
        var session = ScreenNative.Current!;

        // Game time stands still and input is held, yet RunUntil can go on stepping frames, so the
        // screen still works.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ModalInput.IsHeld);
        // Every choice the text promises: personalised ads, analytics, and the age and terms confirmation.
        Assert.Equal(new[] { 4, 2, 17 }, session.Entries.Select(e => e.Type));
        Assert.NotNull(ScreenNative.View);
        // The required entry, the third, is still off, so the button is disabled and the note
        // shows.
        Assert.False(ScreenNative.View!.ConfirmButton!.Interactable);
        Assert.True(ScreenNative.View.IsNoteVisible);

        // The confirm button refuses until the required entry is on.
        Assert.True(session.Toggle(1));
        // Toggle takes the position in the list, not the type: position 1 is analytics, which is
        // optional and does not unlock the button.
        Assert.False(session.Confirm());
        Assert.True(session.Toggle(2));
        Assert.True(ScreenNative.View.ConfirmButton.Interactable);
        // The first link of the third entry, the terms; the recorder receives the address instead
        // of a browser.
        Assert.True(session.OpenLink(2, 0));
        Assert.Equal("https://tessaro.example/terms-of-service?layout=mobile", Browser.Opened.Single().AbsoluteUri);
        Assert.True(session.Confirm());

        var consent = global::Core.GetService<IConsentService>()!;
        // The answer travels over the callback thread, so the service needs some frames before it
        // knows the status.
        Assert.True(RunUntil(() => consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted));
        // The store keeps one number per kind under its name, 1 for granted and 2 for denied. The
        // single entry of type 17 becomes two stored kinds, and Profiling, which was never
        // touched, is stored as denied rather than left unknown.
        var stored = new[] { ConsentType.PrivacyPolicy, ConsentType.Over16YearsOld, ConsentType.Analytics, ConsentType.Profiling }
            .Select(t => (t, consent.GetConsentStatus(t), SettingsStore.GetInt("consent_status_" + t)));
        Assert.Equal(new[]
        {
            (ConsentType.PrivacyPolicy, ConsentStatus.Granted, 1),
            (ConsentType.Over16YearsOld, ConsentStatus.Granted, 1),
            (ConsentType.Analytics, ConsentStatus.Granted, 1),
            (ConsentType.Profiling, ConsentStatus.Denied, 2),
        }, stored);
        Assert.True(RunUntil(() => Time.TimeScale == 1f));
        Assert.False(ModalInput.IsHeld);
        Assert.Null(ScreenNative.Current);
        Assert.Null(SceneObject.Find(ModalScreenView.ObjectName));
    }

    [Fact]
    public void Management_reopens_the_screen_with_the_stored_answers()
    {
        // Everything the first-start screen asks was answered earlier.
        foreach (var kind in new[] { "PrivacyPolicy", "Over16YearsOld", "Analytics", "Profiling" }) SettingsStore.SetInt("consent_status_" + kind, 1);
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        StartCore(GameConfig);
        var consent = global::Core.GetService<IConsentService>()!;
        // Waits for the start-up request to end; the empty list after it proves that no screen was
        // asked for, because every kind already had an answer.
        Assert.True(RunUntil(() => ((ConsentService)consent).AutomaticRequest.IsCompleted));
        Assert.Empty(ScreenNative.Requests);

        // Kept as a task, because it completes only after the screen is confirmed below.
        var management = consent.OpenConsentManagementAsync();
        Assert.True(RunUntil(() => ScreenNative.Current is not null));
        var session = ScreenNative.Current!;
        // Found by type, since the position in the management list differs from the first-start
        // list.
        var analytics = session.Entries.ToList().FindIndex(e => e.Type == 2);
        // Must start as granted, or the toggle below would turn it on instead of off.
        Assert.True(session.Entries[analytics].Granted);
        session.Toggle(analytics);
        Assert.True(session.Confirm());

        Assert.False(Await(management).IsError);
        Assert.Equal(ConsentStatus.Denied, consent.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(2, SettingsStore.GetInt("consent_status_Analytics"));
        Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    /// <summary>
    /// GrantAll and DenyAll give every kind the same status; Scripted grants 17 and refuses the
    /// rest, so the two expected values differ.
    /// </summary>
    [Theory]
    [InlineData(ConsentAnswerPolicy.GrantAll, ConsentStatus.Granted, ConsentStatus.Granted)]
    [InlineData(ConsentAnswerPolicy.DenyAll, ConsentStatus.Denied, ConsentStatus.Denied)]
    [InlineData(ConsentAnswerPolicy.Scripted, ConsentStatus.Granted, ConsentStatus.Denied)]
    public void Headless_policies_answer_without_a_screen(ConsentAnswerPolicy policy, ConsentStatus privacy, ConsentStatus analytics)
    {
        PrivacyScreens.AnswerPolicy = policy;
        // Set for every case but used by Scripted alone: under GrantAll, Analytics ends up granted
        // although the script refuses it.
        PrivacyScreens.ScriptedConsentAnswer = s => { s.SetGranted(17, true); s.SetGranted(2, false); s.SetGranted(4, false); };
        StartCore(GameConfig);
        var consent = global::Core.GetService<IConsentService>()!;

        // Waits for any answer, because a denial also ends the unknown state.
        Assert.True(RunUntil(() => consent.GetConsentStatus(ConsentType.PrivacyPolicy) != ConsentStatus.Unknown));

        Assert.Equal(privacy, consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(privacy, consent.GetConsentStatus(ConsentType.Over16YearsOld));
        Assert.Equal(analytics, consent.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(analytics, consent.GetConsentStatus(ConsentType.Profiling));
        // The request still goes to the native screen once, but no session stays open and time
        // runs on.
        Assert.Single(ScreenNative.Requests);
        Assert.Null(ScreenNative.Current);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Requests_made_while_a_screen_is_up_wait_their_turn()
    {
        PrivacyScreens.AnswerPolicy = ConsentAnswerPolicy.Ask;
        StartCore(GameConfig);
        Assert.True(RunUntil(() => ScreenNative.Current is not null));
        var first = ScreenNative.Current!;

        var management = global::Core.GetService<IConsentService>()!.OpenConsentManagementAsync();
        // The second request has arrived at the native side, while the first session must stay the
        // current one.
        Assert.True(RunUntil(() => ScreenNative.Requests.Count == 2));
        Assert.Same(first, ScreenNative.Current);

        first.SetAll(true);
        Assert.True(first.Confirm());
        Assert.True(RunUntil(() => ScreenNative.Current is { } next && next != first));
        // The pause has to last across the change from one screen to the next.
        Assert.Equal(0f, Time.TimeScale);
        // Confirms without touching a switch, as the management request starts from the answers
        // just given and its required entry is already on.
        Assert.True(ScreenNative.Current!.Confirm());
        Assert.False(Await(management).IsError);
        Assert.True(RunUntil(() => Time.TimeScale == 1f));
    }
}
