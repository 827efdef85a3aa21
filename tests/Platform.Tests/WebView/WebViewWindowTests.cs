using System.Numerics;
using Platform.Device;
using Platform.Java;
using Platform.Mediation;
using Platform.Natives.WebView;
using Platform.Tests.Mediation;
using PublisherBackend.Content;
using Veyra;
using static Platform.Tests.WebView.WebViewFixture;

namespace Platform.Tests.WebView;

/// <summary>
/// Own ads drawn in a real window on a manual clock, driven through the Java bridge as the ad objects
/// show them and by scripted input as a player would: the interstitial's video fills the window, holds the
/// pointer and the game's time (without an application pause), answers a tap and the close button; the
/// rewarded video is rewarded only at its end; the banner's strip sits at the bottom centre at its size.
/// </summary>
public sealed class WebViewWindowTests : PlatformTestBase
{
    private static readonly Rgb AppColor = new(40, 170, 90);

    private readonly ScriptedInput _input = new();
    private readonly WindowHost _host;
    private readonly RecordingListener _listener = new();
    private readonly CreativeFactory _creatives = new();
    private readonly string _page;
    private GameProbe _game = null!;

    public WebViewWindowTests()
    {
        _host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Title = "Own ads" },
            new HostOptions { DataRoot = Path.Combine(Path.GetTempPath(), "web-view-window-" + Guid.NewGuid().ToString("N")), Clock = new ManualClock(), Input = _input, LogToConsole = false });
        Scenes.Register("Own Ad Game", _ =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 1.5f, -6f);
            _game = new SceneObject("Game").AddComponent<GameProbe>();
        });
        _host.LoadScene("Own Ad Game");
        _host.RunFrames(2);
        DesktopWebView.Register();
        _page = DataFile("fullscreen.html", HostPages.Fullscreen);
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private void Show(string className, string method, string adId, string file)
    {
        var creative = DataFile(adId + "-" + file, _creatives.Create("Tile Tumble", AppColor, file)!);
        // As the ad objects do: the show first, then a fresh listener.
        Call(className, method, adId, _page, Contents(creative));
        Call(className, "SetAdEventListener", _listener);
    }

    private IReadOnlyList<string> Heard()
    {
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
        return _listener.Events;
    }

    private bool RunUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++) _host.RunFrames(1);
        return condition();
    }

    private void ClickAt(Vector2 at)
    {
        _input.SetMousePosition(at);
        _input.ClickMouse(0);
        _host.RunFrames(2);
    }

    [WindowFact]
    public void An_own_interstitial_plays_its_video_over_the_window_and_answers_a_tap_and_the_close_button()
    {
        var scale = Time.TimeScale;
        Show(DesktopWebView.InterstitialClass, "ShowInterstitial", "int-1", CreativeFactory.Files.Interstitial);
        Assert.True(RunUntil(() => Heard().Count > 0));
        Assert.Equal(["shown:true"], Heard());
        var view = DesktopWebView.FullScreen!;
        Assert.True(view.Player!.IsPlaying);
        Assert.True(ModalInput.IsHeld);
        Assert.Equal(0f, Time.TimeScale);

        _host.RunFrames(3);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "own-interstitial.png");
        if (File.Exists(path)) File.Delete(path);
        _host.RequestScreenshot(path);
        _host.RunFrames(1);
        var shot = new Texture(1, 1);
        Assert.True(ImageConversion.LoadImage(shot, File.ReadAllBytes(path)));
        // The portrait video fills the window's height in the middle, black on both sides.
        var rect = view.Creative.Rect.ScreenRect;
        Assert.Equal(720f, rect.Height, 1f);
        Assert.Equal(720f * 180f / 320f, rect.Width, 2f);
        static bool IsApp(Color p) => Math.Abs(p.R - AppColor.R / 255f) < 0.08f && Math.Abs(p.G - AppColor.G / 255f) < 0.12f && Math.Abs(p.B - AppColor.B / 255f) < 0.08f;
        Assert.True(IsApp(shot.GetPixel(640, 180)), "the creative's colour at the top middle: " + shot.GetPixel(640, 180));
        Assert.Equal(Color.Black, shot.GetPixel(100, 360));
        Assert.Equal(Color.Black, shot.GetPixel(1180, 360));

        // A tap on the creative is a click; the game behind it hears nothing.
        ClickAt(rect.Center);
        Assert.Equal(["shown:true", "click:"], Heard());
        Assert.Equal(0, _game.Seen);

        // Closed before the end of its two seconds: not watched.
        ClickAt(FullScreenAdView.ScreenCentreOf(view.CloseButton));
        Assert.Equal(["shown:true", "click:", "hidden:false"], Heard());
        Assert.Null(DesktopWebView.FullScreen);
        Assert.False(ModalInput.IsHeld);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(0, _game.Pauses);
    }

    [WindowFact]
    public void A_rewarded_video_closed_after_its_end_reports_the_reward_and_a_second_full_screen_ad_fails_meanwhile()
    {
        Show(DesktopWebView.RewardedClass, "ShowRewarded", "rw-1", CreativeFactory.Files.Rewarded);
        Assert.True(RunUntil(() => Heard().Count > 0));
        Show(DesktopWebView.InterstitialClass, "ShowInterstitial", "int-2", CreativeFactory.Files.Interstitial);
        _host.RunFrames(2);
        Assert.Equal(["shown:true", "shown:false"], Heard());
        var view = DesktopWebView.FullScreen!;
        Assert.Equal("rw-1", view.Ad.AdId);
        // Two seconds of video on a paused game: the video runs on real time.
        Assert.True(RunUntil(() => view.ReachedEnd, frames: 200));
        Assert.InRange(view.Player!.Time, 1.9, 2.1);
        _input.Tap(Key.Escape);
        _host.RunFrames(2);
        Assert.Equal(["shown:true", "shown:false", "hidden:true"], Heard());
    }

    [WindowFact]
    public void A_video_the_player_cannot_decode_fails_to_show_and_lets_go_of_the_game()
    {
        var scale = Time.TimeScale;
        var broken = Video()[..300];
        var creative = DataFile("broken.mp4", broken);
        Call(DesktopWebView.InterstitialClass, "ShowInterstitial", "int-3", _page, Contents(creative));
        Call(DesktopWebView.InterstitialClass, "SetAdEventListener", _listener);
        Assert.True(RunUntil(() => Heard().Count > 0, frames: 60));
        _host.RunFrames(2);
        Assert.Equal(["shown:false"], Heard());
        Assert.Null(DesktopWebView.FullScreen);
        Assert.False(ModalInput.IsHeld);
        Assert.Equal(scale, Time.TimeScale);
    }

    [WindowFact]
    public void The_banner_is_a_strip_at_the_bottom_centre_sized_by_the_device_density_and_answers_a_tap()
    {
        // A device whose screen has the window's pixels: 320 x 50 units at 1.5 pixels each.
        DeviceProfile.Current = DeviceProfile.Current with { Xdpi = 240f, Ydpi = 240f, ScreenWidth = 720, ScreenHeight = 1280 };
        var picture = DataFile("banner.png", _creatives.Create("Tile Tumble", AppColor, CreativeFactory.Files.Banner)!);
        Call(DesktopWebView.BannerClass, "SetAdEventListener", _listener);
        Call(DesktopWebView.BannerClass, "ShowBanner", "b-1", DataFile("banner.html", HostPages.Banner), Contents(picture));
        Assert.True(RunUntil(() => Heard().Count > 0));
        Assert.Equal(["shown:true"], Heard());
        var strip = DesktopWebView.Banner!.Strip.Rect.ScreenRect;
        Assert.Equal((320f * 1.5f, 50f * 1.5f), (strip.Width, strip.Height));
        Assert.Equal((640f, 0f), (strip.Center.X, strip.Y));
        // The game's HUD keeps clear of the strip.
        Assert.Equal(strip.Height, ScreenInsets.Bottom, 1);
        Assert.False(ModalInput.IsHeld);
        ClickAt(strip.Center);
        Assert.Equal(["shown:true", "click:"], Heard());
    }

    /// <summary>Stands in for the game: counts frames with pointer input and application pauses.</summary>
    private sealed class GameProbe : Behaviour
    {
        public int Seen;
        public int Pauses;

        protected override void Update()
        {
            if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)) Seen++;
        }

        protected override void OnApplicationPause(bool paused) => Pauses++;
    }
}
