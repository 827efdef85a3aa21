using System.Numerics;
using Platform.Mediation;
using Veyra;

namespace Platform.Tests.Mediation;

/// <summary>
/// The mediated ads drawn in a real window on a manual clock (1/60 s a frame), driven by scripted input as a
/// player would: the game behind a full-screen ad gets neither input nor time, the close button comes only
/// after the countdown or the video, leaving a video early forfeits the reward, and the banner strip sits at
/// the bottom at its logical height and reports taps.
/// </summary>
public sealed class WindowAdPresenterTests : PlatformTestBase
{
    private const string SceneName = "Ad Window Game";
    private static readonly Color Accent = new(0.16f, 0.55f, 0.95f);

    private readonly ScriptedInput _input = new();
    private readonly WindowHost _host;
    private readonly WindowAdPresenter _presenter = new();
    private readonly Recorder _session = new();
    private GameProbe _game = null!;

    public WindowAdPresenterTests()
    {
        _host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = "Ads" },
            new HostOptions { DataRoot = Path.Combine(Path.GetTempPath(), "ad-window-" + Guid.NewGuid().ToString("N")), Clock = new ManualClock(), Input = _input, LogToConsole = false });
        Scenes.Register(SceneName, _ =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 1.5f, -6f);
            _game = new SceneObject("Game").AddComponent<GameProbe>();
            // The game's own UI: a button over the whole screen.
            var canvas = UIFactory.CreateCanvas("Game UI", new Vector2(1280f, 720f));
            var image = UIFactory.CreateImage("Fire", canvas.Transform, new Color(1f, 1f, 1f, 0.05f), new Vector2(0.5f), Vector2.Zero);
            image.Rect.StretchToParent();
            var fire = image.SceneObject.AddComponent<Button>();
            fire.OnClick.AddListener(() => _game.UiClicks++);
        });
        _host.LoadScene(SceneName);
        _host.RunFrames(2);
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private static FullScreenAdRequest Interstitial(double closeAfter = 3) =>
        new(FullScreenAdKind.Interstitial, "Test Network", "Level_End", "interstitial", "Tile Tumble", Accent, closeAfter, 0);

    private static FullScreenAdRequest Rewarded(double seconds = 4) =>
        new(FullScreenAdKind.Rewarded, "Test Video", "Extra_Life", "rewarded_video", "Orbit Farm", new Color(0.95f, 0.36f, 0.3f), 0, seconds);

    [WindowFact]
    public void An_interstitial_holds_the_game_and_closes_only_once_its_close_button_is_up()
    {
        var timeScale = Time.TimeScale;
        _presenter.ShowFullScreen(Interstitial(closeAfter: 3), _session);
        Assert.Empty(_session.Events); // nothing inside the call that showed it
        _host.RunFrames(1);
        Assert.Equal(["opened"], _session.Events);
        var view = _presenter.FullScreen!;
        Assert.True(ModalInput.IsHeld);
        Assert.Equal(0f, Time.TimeScale);

        // A second full-screen ad while one is up fails, in a later frame.
        var second = new Recorder();
        _presenter.ShowFullScreen(Interstitial(), second);
        Assert.Empty(second.Events);
        _host.RunFrames(1);
        Assert.Single(second.Events, e => e.StartsWith("failed:", StringComparison.Ordinal));

        // Before the countdown ends: the close button is not there, the back and enter keys do nothing, and
        // clicks where it will appear, the look axis and keys reach neither the game nor its UI.
        var closeAt = FullScreenAdView.ScreenCentreOf(view.CloseButton);
        int frames = 0;
        while (view.Elapsed < 2.9f)
        {
            frames++;
            Assert.False(view.IsCloseButtonShown);
            _input.Tap(Key.Escape);
            _input.Tap(Key.Enter);
            _input.SetAxisOnce("Mouse X", 3f);
            ClickAt(closeAt);
            _host.RunFrames(1);
        }
        Assert.Equal(["opened"], _session.Events);
        Assert.Equal(0, _game.Seen);
        Assert.Equal(0, _game.UiClicks);
        // The countdown ran on the frames' clock: 2.9 s are 174 frames of 1/60 s.
        Assert.InRange(frames, 172, 176);

        _host.RunFrames(8);
        Assert.True(view.IsCloseButtonShown);
        Assert.Equal(1f, view.Progress);

        // A tap on the card is a click on the ad, not on the game.
        ClickAt(FullScreenAdView.ScreenCentreOf(view.InstallButton));
        _host.RunFrames(1);
        Assert.Equal(["opened", "clicked"], _session.Events);

        // A press and release within one frame on the close button closes it, watched.
        ClickAt(closeAt);
        _host.RunFrames(1);
        Assert.Equal(["opened", "clicked", "closed:True"], _session.Events);
        Assert.Equal(timeScale, Time.TimeScale);
        Assert.False(ModalInput.IsHeld);
        Assert.Null(_presenter.FullScreen);
        _host.RunFrames(2);
        Assert.Null(SceneObject.Find(FullScreenAdView.ObjectName));
        Assert.Equal(0, _game.Seen);

        // The game is back: the next click and keys reach it.
        ClickAt(new Vector2(640f, 200f));
        _input.Tap(Key.Enter);
        _host.RunFrames(2);
        Assert.True(_game.Seen > 0);
        Assert.Equal(1, _game.UiClicks);
    }

    [WindowFact]
    public void A_rewarded_video_left_early_after_the_question_earns_nothing_and_one_watched_to_the_end_does()
    {
        _presenter.ShowFullScreen(Rewarded(seconds: 4), _session);
        _host.RunFrames(60);
        var view = _presenter.FullScreen!;
        Assert.False(view.IsCloseButtonShown);
        Assert.InRange(view.Progress, 0.2f, 0.3f);

        // Back asks first and stops the video; back again resumes it.
        _input.Tap(Key.Escape);
        _host.RunFrames(1);
        Assert.True(view.IsConfirmShown);
        var stoppedAt = view.Elapsed;
        _host.RunFrames(30);
        Assert.Equal(stoppedAt, view.Elapsed);
        _input.Tap(Key.Escape);
        _host.RunFrames(1);
        Assert.False(view.IsConfirmShown);
        _host.RunFrames(10);
        Assert.True(view.Elapsed > stoppedAt);

        // Asked again, the resume button (also a tap) and then the close answer.
        _input.Tap(Key.Backspace);
        _host.RunFrames(1);
        ClickAt(FullScreenAdView.ScreenCentreOf(view.ResumeButton));
        _host.RunFrames(1);
        Assert.False(view.IsConfirmShown);
        Assert.Equal(["opened"], _session.Events);
        _input.Tap(Key.Escape);
        _host.RunFrames(1);
        ClickAt(FullScreenAdView.ScreenCentreOf(view.ConfirmCloseButton));
        _host.RunFrames(1);
        Assert.Equal(["opened", "closed:False"], _session.Events);
        Assert.False(ModalInput.IsHeld);
        Assert.NotEqual(0f, Time.TimeScale);

        // Watched through: the close button comes with the end of the progress bar, and Enter closes it then.
        var watched = new Recorder();
        _presenter.ShowFullScreen(Rewarded(seconds: 4), watched);
        _host.RunFrames(1);
        view = _presenter.FullScreen!;
        while (view.Elapsed < 3.9f)
        {
            Assert.False(view.IsCloseButtonShown);
            _host.RunFrames(1);
        }
        Assert.InRange(view.Progress, 0.95f, 1f);
        _host.RunFrames(8);
        Assert.Equal(1f, view.Progress);
        Assert.True(view.IsCloseButtonShown);
        _input.Tap(Key.Enter);
        _host.RunFrames(1);
        Assert.Equal(["opened", "closed:True"], watched.Events);
        Assert.Equal(0, _game.Seen);
    }

    [WindowFact]
    public void The_banner_is_a_strip_across_the_bottom_at_its_height_that_reports_taps_when_shown_and_below_full_screen_ads()
    {
        int clicks = 0;
        foreach (var height in new[] { 50, 90 })
        {
            _presenter.ShowBanner(new BannerAdRequest("Test Network", "Bottom", "Castle Dash", Accent, height), () => clicks++);
            _host.RunFrames(1);
            var strip = _presenter.Banner!.Strip.ScreenRect;
            Assert.Equal(0f, strip.Y, 0.01f);
            Assert.Equal(height, strip.Height, 0.01f);
            Assert.Equal(0f, strip.X, 0.01f);
            Assert.Equal(1280f, strip.Width, 0.01f);
        }
        // Replaced, not stacked.
        _host.RunFrames(1);
        Assert.Single(EngineObject.FindAll<BannerAdView>());

        ClickAt(new Vector2(300f, 40f));
        _host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(0, _game.UiClicks);

        // Under a full-screen ad the strip takes no taps.
        _presenter.ShowFullScreen(Interstitial(), _session);
        _host.RunFrames(1);
        ClickAt(new Vector2(300f, 40f));
        _host.RunFrames(1);
        Assert.Equal(1, clicks);
        _presenter.FullScreen!.Dismiss();
        _host.RunFrames(1);

        _presenter.HideBanner();
        Assert.False(_presenter.IsBannerShown);
        ClickAt(new Vector2(300f, 40f));
        _host.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void The_screenshot_of_an_interstitial_shows_the_creative_card_in_its_accent_colour()
    {
        _presenter.ShowFullScreen(Interstitial(), _session);
        _host.RunFrames(3);
        var card = _presenter.FullScreen!.Card.ScreenRect;
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "mediated-interstitial.png");
        if (File.Exists(path)) File.Delete(path);
        _host.RequestScreenshot(path);
        _host.RunFrames(1);
        var shot = new Texture(1, 1);
        Assert.True(ImageConversion.LoadImage(shot, File.ReadAllBytes(path)));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The card is a shade of the accent colour (lit at the top, darker at the bottom) where nothing is drawn on it.
        static bool IsAccent(Color p)
        {
            var k = (p.R * Accent.R + p.G * Accent.G + p.B * Accent.B) / (Accent.R * Accent.R + Accent.G * Accent.G + Accent.B * Accent.B);
            return k is > 0.65f and < 1.03f
                && MathF.Abs(p.R - k * Accent.R) < 0.05f && MathF.Abs(p.G - k * Accent.G) < 0.05f && MathF.Abs(p.B - k * Accent.B) < 0.05f;
        }
        int inCard = 0, accent = 0;
        for (int y = (int)card.Y + 4; y < card.Y + card.Height - 4; y += 3)
            for (int x = (int)card.X + 4; x < card.X + card.Width - 4; x += 3)
            {
                inCard++;
                if (IsAccent(shot.GetPixel(x, y))) accent++;
            }
        Assert.True(accent > inCard / 2, $"{accent} of {inCard} pixels of the card are in its accent colour");
        // The backdrop around it is darker than the card.
        Assert.False(IsAccent(shot.GetPixel(20, 360)));
        Assert.False(IsAccent(shot.GetPixel(1260, 360)));
    }

    [WindowFact]
    public void The_mediation_sdk_shows_its_ads_through_the_window_and_hears_how_the_player_left_them()
    {
        MediationAdPresenters.Current = _presenter;
        MediationSdk.Settings = new MediationSdkSettings
        {
            InitDelaySeconds = 0, InterstitialLatencySeconds = 0, RewardedLatencySeconds = 0, ImpressionsOnMainThread = true,
            InterstitialCloseAfterSeconds = 2, VideoSeconds = 3,
        };
        var heard = new RecordingMediationCallbacks();
        MediationSdk.RegisterCallbacks(heard);
        MediationSdk.Init("app-key");
        Assert.True(RunUntil(() => heard.Names.Contains("availability")), "no rewarded video loaded");
        MediationSdk.LoadInterstitial();
        Assert.True(RunUntil(() => heard.Names.Contains("is.ready")), "no interstitial loaded");

        MediationSdk.ShowInterstitial("Level_End");
        _host.RunFrames(2);
        var view = _presenter.FullScreen!;
        Assert.Equal("Level_End", view.Ad.Placement);
        Assert.Contains("is.opened", heard.Names);
        Assert.True(RunUntil(() => view.IsCloseButtonShown));
        ClickAt(FullScreenAdView.ScreenCentreOf(view.CloseButton));
        Assert.True(RunUntil(() => heard.Names.Contains("is.closed")), "the close did not reach the SDK");
        Assert.False(ModalInput.IsHeld);
        Assert.NotEqual(0f, Time.TimeScale);

        // A video left early through the question: closed, never rewarded.
        heard.Clear();
        Assert.True(RunUntil(() => MediationSdk.IsRewardedVideoAvailable()), "no rewarded video loaded again");
        MediationSdk.ShowRewardedVideo("Extra_Life");
        _host.RunFrames(30);
        view = _presenter.FullScreen!;
        _input.Tap(Key.Escape);
        _host.RunFrames(1);
        ClickAt(FullScreenAdView.ScreenCentreOf(view.ConfirmCloseButton));
        Assert.True(RunUntil(() => heard.Names.Contains("rv.closed")), "the close did not reach the SDK");
        _host.RunFrames(120);
        Assert.DoesNotContain("rv.rewarded", heard.Names);
        Assert.Contains("rv.opened", heard.Names);
        Assert.False(ModalInput.IsHeld);
        Assert.NotEqual(0f, Time.TimeScale);
        Assert.Equal(0, _game.Seen);
    }

    private bool RunUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++) _host.RunFrames(1);
        return condition();
    }

    // A press and release within one frame: the way a quick click reaches the input layer.
    private void ClickAt(Vector2 at)
    {
        _input.SetMousePosition(at);
        _input.ClickMouse(0);
    }

    private sealed class Recorder : IFullScreenAdSession
    {
        public List<string> Events { get; } = new();
        public void Opened() => Events.Add("opened");
        public void Clicked() => Events.Add("clicked");
        public void Closed(bool watchedToEnd) => Events.Add("closed:" + watchedToEnd);
        public void FailedToShow(string reason) => Events.Add("failed:" + reason);
    }

    /// <summary>Stands in for the game behind the ads: counts the frames in which it saw pointer, look or key input.</summary>
    private sealed class GameProbe : Behaviour
    {
        public int Seen;
        public int UiClicks;

        protected override void Update()
        {
            if (Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetAxis("Mouse X") != 0f
                || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) Seen++;
        }
    }
}
