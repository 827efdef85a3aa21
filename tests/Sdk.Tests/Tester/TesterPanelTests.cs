/*
 * Runs the tester panel inside a started framework and facade, with scripted mouse and key input
 * and frames stepped by the test. StartUp brings the framework up, starts the facade, grants
 * consent and waits for the remote values, which decide whether the panel exists; StartWithPanel
 * adds the check that it does. The tests then drive the panel through input or its buttons and
 * look at its state, its timeline, the input holds and the calls that reach the ad provider. Input
 * takes effect on a frame, so each tap or click is followed by RunFrames.
 */
using System.Numerics;
using Lumora.Privacy;
using Platform.Attribution;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Tester;

/// <summary>The tester panel on the manual clock: its creation, how it opens and closes, its hold on the game's input, the timeline and the buttons.</summary>
public sealed class TesterPanelTests : SdkTestBase, IClassFixture<BackendFixture>
{
    private readonly ScriptedInput _input = new();

    public TesterPanelTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// Plays the part of the game: it counts the clicks and keys that a normal Update can see, so
    /// input held back by the panel leaves the counters unchanged.
    /// </summary>
    private sealed class GameProbe : Behaviour
    {
        public int Clicks;
        public int Keys;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Clicks++;
            if (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Escape)) Keys++;
        }
    }

    /// <summary>The framework and facade up, the consent answered and the backend's remote values fetched.</summary>
    private void StartUp(Dictionary<string, string>? remote = null)
    {
        Backend.WriteRemoteConfig(remote ?? new Dictionary<string, string> { ["TESTER_GUI_ON"] = "TRUE" });
        _ = Host;
        Input.Source = _input;
        Assert.True(AttributionSdkSettings.TryParse("outcome=organic,delay=0", out var attribution, out var error), error);
        AttributionSdk.Settings = attribution;
        SettingsStore.SetInt(Mivra.FirstSessionKey, 0);
        StartCore();
        Mivra.StartMivra();
        global::Core.GetService<TestConsentService>()!.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics, ConsentStatus.Granted);
        // No fetch is requested here. Once the facade is started and consent is granted, the
        // values load without the test's help, and this only waits for them.
        Assert.True(Settle(() => Remote.IsRemoteConfigLoaded), "the remote values did not load");
        // Runs further frames so that whatever the load sets off is done before a test looks for
        // the panel.
        Settle();
    }

    private static TesterGUI? Panel => SceneObject.Find(TesterGUI.ObjectName)?.GetComponent<TesterGUI>();

    private TesterGUI StartWithPanel()
    {
        StartUp();
        var panel = Panel;
        Assert.NotNull(panel);
        return panel;
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", false)]
    [InlineData("FALSE", false)]
    [InlineData(null, false)]
    public void The_panel_is_created_under_the_facade_once_only_when_the_remote_value_is_TRUE(string? value, bool created)
    {
        // The unrelated key keeps the remote set filled when the value is null, so that case tests
        // a missing key and not an empty configuration.
        var remote = new Dictionary<string, string> { ["Unrelated"] = "1" };
        if (value is not null) remote["TESTER_GUI_ON"] = value;
        StartUp(remote);
        // A second fetch creates no second panel.
        Remote.FetchRemoteConfig();
        Settle();

        // Goes through the facade's children because Panel finds a single object by name and would
        // hide a duplicate.
        var panels = Mivra.instance!.SceneObject.Transform.Children.Where(c => c.SceneObject.GetComponent<TesterGUI>() is not null).ToList();
        Assert.Equal(created ? 1 : 0, panels.Count);
        if (created) Assert.Equal(TesterGUI.ObjectName, panels[0].SceneObject.Name);
        Assert.Equal(created, Panel is not null);
    }

    /// <summary>
    /// The default case takes 1.5 seconds from first to last press and opens the panel, while the
    /// slow one takes 3.6 and does not. In the last case the first attempt loses its time in the
    /// 3.5 second pause, and the second TL starts a new one that ends after about 0.9 seconds.
    /// </summary>
    public static TheoryData<string, string[], float[], bool> CornerCases => new()
    {
        // Presses (TL, TR, BR, BL, M = middle) and the seconds waited before each.
        { "the default order within the time", ["TL", "TR", "BR", "BL"], [0, 0.5f, 0.5f, 0.5f], true },
        { "out of order", ["TL", "BR", "TR", "BL"], [0, 0.5f, 0.5f, 0.5f], false },
        { "too slow", ["TL", "TR", "BR", "BL"], [0, 1.2f, 1.2f, 1.2f], false },
        { "a press between the corners", ["TL", "TR", "M", "BR", "BL"], [0, 0.3f, 0.3f, 0.3f, 0.3f], false },
        { "a false start, then the order", ["TL", "TL", "TR", "BR", "BL"], [0, 0.3f, 0.3f, 0.3f, 0.3f], true },
        { "a slow attempt, then a quick one", ["TL", "TR", "TL", "TR", "BR", "BL"], [0, 3.5f, 0.3f, 0.3f, 0.3f, 0.3f], true },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void The_corner_sequence_opens_the_panel_only_in_order_and_in_time(string why, string[] presses, float[] waits, bool opens)
    {
        var panel = StartWithPanel();
        for (var i = 0; i < presses.Length; i++)
        {
            if (waits[i] > 0) Host.RunFor(waits[i]);
            // Screen coordinates start at the bottom left, so the top corners use Height - 20.
            // Points 20 pixels from both edges lie well inside the corner zones.
            var p = presses[i] switch
            {
                "TL" => new Vector2(20, Screen.Height - 20),
                "TR" => new Vector2(Screen.Width - 20, Screen.Height - 20),
                "BR" => new Vector2(Screen.Width - 20, 20),
                "BL" => new Vector2(20, 20),
                _ => new Vector2(Screen.Width / 2f, Screen.Height / 2f),
            };
            _input.SetMousePosition(p);
            _input.ClickMouse();
            // One frame per click, so the panel sees the presses one after another.
            Host.RunFrames(1);
        }
        Assert.True(opens == panel.IsOpen, why);
    }

    [Fact]
    public void The_corner_zone_is_a_share_of_the_short_side_and_the_order_can_be_set()
    {
        var corners = new CornerSequence { Order = [ScreenCorner.BottomLeft, ScreenCorner.BottomRight] };
        // 12 % of 720 is 86 pixels.
        Assert.Equal(ScreenCorner.BottomLeft, corners.CornerAt(new Vector2(85, 85), 1280, 720));
        // Both distances must be within the zone: 20 is, but 90 is more than 86, so this point
        // belongs to no corner.
        Assert.Null(corners.CornerAt(new Vector2(90, 20), 1280, 720));
        // Press returns true only for the press that completes the order. The second point is 10
        // pixels from the right edge, as 1280 - 1270 = 10, and comes one second later.
        Assert.False(corners.Press(new Vector2(10, 10), 1280, 720, 0f));
        Assert.True(corners.Press(new Vector2(1270, 10), 1280, 720, 1f));
        Assert.Throws<ArgumentException>(() => corners.Order = []);
    }

    [Fact]
    public void F1_opens_and_closes_the_panel_and_the_game_gets_no_key_or_click_while_it_is_open()
    {
        var panel = StartWithPanel();
        var probe = new SceneObject("Probe").AddComponent<GameProbe>();
        Assert.False(panel.IsOpen);
        Assert.Equal(0, ModalInput.Holds);

        _input.Tap(Key.F1);
        Host.RunFrames(1);
        Assert.True(panel.IsOpen);
        Assert.Equal(1, ModalInput.Holds);
        Assert.NotNull(SceneObject.Find(TesterGUI.CanvasName));
        // The F1 that opened the panel may have reached the probe on that same frame, so the later
        // check compares with this count and not with zero.
        var keysWhenOpened = probe.Keys;

        // A click on the panel's "Hide banner" button works the button, not the game.
        var hide = panel.ButtonOf("Hide banner")!;
        // The click takes the real input path at the button's place on the screen, unlike Press(),
        // which calls the button directly.
        _input.SetMousePosition(hide.Rect.ScreenRect.Center);
        _input.ClickMouse();
        Host.RunFrames(2);
        Assert.Contains(panel.Timeline.Entries, e => e.Name == "TesterGUI: Hide banner");
        Assert.Equal(0, probe.Clicks);

        _input.Tap(Key.F1);
        Host.RunFrames(1);
        Assert.False(panel.IsOpen);
        Assert.Equal(0, ModalInput.Holds);
        Assert.Null(SceneObject.Find(TesterGUI.CanvasName));
        // Two more frames after closing would reveal a closing key or click that reaches the game
        // late.
        Host.RunFrames(2);
        Assert.Equal(keysWhenOpened, probe.Keys);
        Assert.Equal(0, probe.Clicks);

        // Opened again, a full-screen ad coming up, the close button and the panel's end each release the hold.
        panel.Open();
        Mivra.State.Current.RaiseVideoDisplay();
        Assert.False(panel.IsOpen);
        Assert.Equal(0, ModalInput.Holds);
        panel.Open();
        panel.ButtonOf("Close")!.Press();
        Assert.Equal(0, ModalInput.Holds);
        panel.Open();
        // Destroys the panel while it is open, without Close. The hold and the canvas must be gone
        // after the next frame, or the game would stay without input.
        EngineObject.Destroy(panel.SceneObject);
        Host.RunFrames(1);
        Assert.Equal(0, ModalInput.Holds);
        Assert.Null(SceneObject.Find(TesterGUI.CanvasName));
    }

    [Fact]
    public void The_timeline_keeps_the_last_events_in_order_and_lets_go_of_them_when_the_panel_ends()
    {
        var panel = StartWithPanel();
        var state = Mivra.State.Current;
        // Start-up may already have put entries on the timeline, so the comparison skips them.
        var before = panel.Timeline.Count;
        state.RaiseInterstitialDisplay();
        state.RaiseInterstitialClose();
        state.RaiseVideoDisplay();
        Assert.Equal(["InterstitialDisplayEvent", "InterstitialCloseEvent", "VideoDisplayEvent"], panel.Timeline.Entries.Skip(before).Select(e => e.Name));

        // Forty more events overfill the timeline, so the oldest drop out. The last pass is i =
        // 39, an odd number, which makes VideoClickEvent the newest entry and BannerDisplayEvent
        // the one before it.
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrames(1);
            if (i % 2 == 0) state.RaiseBannerDisplay();
            else state.RaiseVideoClick();
        }
        var kept = panel.Timeline.Entries;
        Assert.Equal(SdkEventTimeline.DefaultCapacity, kept.Count);
        Assert.Equal("VideoClickEvent", kept[^1].Name);
        Assert.Equal("BannerDisplayEvent", kept[^2].Name);
        Assert.True(kept.Zip(kept.Skip(1)).All(p => p.First.Time <= p.Second.Time), "oldest first");

        // Newest first on the panel's events tab.
        panel.Open();
        panel.ShowTab(3);
        Assert.Equal("VideoClickEvent", panel.Lines[1].Value);

        // Keeps the timeline reachable after its panel is destroyed; an event raised later must
        // not be added to it, which shows that it no longer listens.
        var timeline = panel.Timeline;
        EngineObject.Destroy(panel.SceneObject);
        Host.RunFrames(1);
        state.RaiseVideoSuccess();
        Assert.DoesNotContain(timeline.Entries, e => e.Name == "VideoSuccessEvent");
    }

    [Fact]
    public void The_panel_buttons_go_through_the_facade_calls_with_the_panel_placement()
    {
        var panel = StartWithPanel();
        var provider = new Sdk.Tests.Mechanisms.ScriptedProvider { InterstitialReady = true, VideoAvailable = true };
        var facade = Mivra.instance!;
        // Swaps the provider inside the facade's own mechanisms, so a button press has to pass
        // through the facade to be recorded here.
        facade.interstitialMechanism!.adsProvider = provider;
        facade.rewardedMechanism!.adsProvider = provider;
        panel.Open();

        panel.ButtonOf("Interstitial")!.Press();
        panel.ButtonOf("Rewarded")!.Press();
        Assert.Equal(["ShowAdWithLocation TesterGUI", "ShowVideo TesterGUI"], provider.Calls);

        // With ads switched off the facade shows no interstitial, whoever asks.
        facade.noAds = true;
        panel.ButtonOf("Interstitial")!.Press();
        Assert.Equal(2, provider.Calls.Count);

        static int Loads(TesterGUI p) => p.Timeline.Entries.Count(e => e.Name.StartsWith("RemoteConfig loaded", StringComparison.Ordinal));
        // Loads from start-up may be on the timeline already, so the button is judged by the
        // increase of one.
        var loads = Loads(panel);
        panel.ButtonOf("Fetch config")!.Press();
        Settle();
        Assert.Equal(loads + 1, Loads(panel));
    }

    [Fact]
    public void The_parameters_tab_shows_each_key_with_the_value_in_force_and_its_source()
    {
        var panel = StartWithPanel();
        panel.Open();
        panel.ShowTab(2);
        // ToDictionary throws on a repeated label, so this also checks that each key is listed
        // once.
        var lines = panel.Lines.Where(l => !l.Heading).ToDictionary(l => l.Label, l => l.Value);
        Assert.Equal("[remote] TRUE", lines["TESTER_GUI_ON"]);
        // Looks for a key whose line must fall back to the local value: nothing remote, something
        // local, and not secret, as a secret's line would not show the plain value.
        var localKey = Mivra.instance!.configuration!.Keys.First(k => Mivra.GetRemoteParameter(k).Length == 0 && Mivra.GetLocalParameter(k).Length > 0 && !TesterReport.IsSecret(k));
        Assert.Equal("[local] " + Mivra.GetLocalParameter(localKey), lines[localKey]);
        var devKey = Mivra.GetLocalParameter("AppsFlyer_devKey");
        Assert.True(devKey.Length > 4, "the shipped configuration has a developer key");
        // Rules out the complete key only; a shortened or masked form on the line passes.
        Assert.DoesNotContain(devKey, lines["AppsFlyer_devKey"]);
    }
}
