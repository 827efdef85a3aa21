/*
 * Plays ads in a headless host and checks the events, calls and shows that DesktopWebView records.
 * The constructor builds the host, registers the library and writes a page and a video that most
 * tests share. A test then sets a listener, makes a show through the bridge and calls Settle,
 * which moves host time forward and lets the callbacks finish before anything is asserted.
 * Playback depends on that host time, so the lengths given to Settle decide which events have
 * happened.
 */
using Platform.Java;
using Platform.Natives.WebView;
using PublisherBackend.Content;
using Veyra;
using static Platform.Tests.WebView.WebViewFixture;

namespace Platform.Tests.WebView;

/// <summary>
/// The web-view ad library headless, driven through the Java bridge as the ad objects drive it: events go
/// through the last listener of the class, on the platform callback thread, never from inside a call; a
/// show made before any listener is answered once one is set; bad inputs are refused with "shown" "false";
/// the answer policies; banners that replace and unload each other.
/// </summary>
public sealed class DesktopWebViewTests : PlatformTestBase
{
    private readonly HeadlessHost _host;
    private readonly string _page;
    private readonly string _video;

    public DesktopWebViewTests()
    {
        // The host comes first, with a data root of its own, because the registration and the data
        // files below build on it.
        _host = new HeadlessHost(new HostOptions { LogToConsole = false, DataRoot = Path.Combine(Path.GetTempPath(), "web-view-tests", Guid.NewGuid().ToString("N")) });
        DesktopWebView.Register();
        _page = DataFile("fullscreen.html", HostPages.Fullscreen);
        // Four frames make the 2 s video on which the timings in the tests rely.
        _video = DataFile("ad.mp4", Video(frames: 4));
    }

    public override void Dispose()
    {
        // The host stops before the base waits for the callback thread and resets the engine, so
        // it can't produce new events in between.
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Both steps are needed: running the host produces the events, and waiting for the callback
    /// thread makes sure they have reached the listener. Without the wait an assertion could run
    /// too early.
    /// </summary>
    private void Settle(float seconds = 0.1f)
    {
        _host.RunFor(seconds);
        Assert.True(PlatformCallbackThread.WaitUntilIdle(Wait));
    }

    [Fact]
    public void A_first_show_waits_for_its_listener_then_every_event_comes_on_the_callback_thread_after_the_call()
    {
        Call(DesktopWebView.InterstitialClass, "ShowInterstitial", "ad-1", _page, Contents(_video));
        Settle();
        Assert.Empty(DesktopWebView.Events); // nobody to tell yet

        var first = new RecordingListener();
        Call(DesktopWebView.InterstitialClass, "SetAdEventListener", first);
        Settle();
        Assert.Equal(["shown:true"], first.Events);

        // The video lasts 2 s: it is not closed before its end, and then it was watched.
        Settle(1.5f);
        // At most 1.7 s have been run since the show, still short of the 2 s. The next second
        // takes it past the end whether playback began with the call or with the listener.
        Assert.Equal(["shown:true"], first.Events);
        Settle(1f);
        Assert.Equal(["shown:true", "hidden:true"], first.Events);

        // A fresh listener replaces the old one; a call that answers nothing inline.
        var second = new RecordingListener();
        Call(DesktopWebView.InterstitialClass, "SetAdEventListener", second);
        second.InCall = true;
        Call(DesktopWebView.InterstitialClass, "ShowInterstitial", "ad-2", _page, Contents(_video));
        // Real time passes here but the host does not run, so the callback thread has its chance
        // and must still have nothing to deliver. A callback in this stretch would also be marked
        // InCall.
        Thread.Sleep(50);
        Assert.Empty(second.Heard);
        second.InCall = false;
        Settle(3f);
        Assert.Equal(["shown:true", "hidden:true"], second.Events);
        Assert.All(second.Heard, h => Assert.Equal(("ad-2", PlatformCallbackThread.ThreadName, false), (h.AdId, h.Thread, h.InCall)));
        // Still the two events of the first ad: the replaced listener hears nothing of the second.
        Assert.Equal(2, first.Heard.Count);

        // Listeners of other classes hear nothing of it.
        Assert.DoesNotContain(DesktopWebView.Events, e => e.ClassName != DesktopWebView.InterstitialClass);
        Assert.Equal(["ShowInterstitial", "SetAdEventListener", "SetAdEventListener", "ShowInterstitial"], DesktopWebView.Calls.Select(c => c.Method));
        Assert.Equal(["ad-2", _page, Contents(_video)], DesktopWebView.Calls[^1].Args);
    }

    /// <summary>
    /// The first text only explains a failure message; the second selects the inputs in the test.
    /// </summary>
    public static TheoryData<string, string> BadInputs() => new()
    {
        { "host page outside the data folder", "outside-page" },
        { "creative outside the data folder", "outside-creative" },
        { "a way out through ..", "dotdot" },
        { "a link inside that leads out", "link" },
        { "a relative path", "relative" },
        { "contents without the key", "no-key" },
        { "contents that are an array", "array" },
        { "contents that are not JSON", "not-json" },
        { "a creative that does not exist", "missing" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_show_with_bad_inputs_is_refused_as_a_failed_show(string because, string inputCase)
    {
        // The outside folder gets a valid page and a valid video, so their location is the only
        // reason to refuse them.
        var outsideDir = Path.Combine(Path.GetTempPath(), "web-view-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outsideDir);
        var outsidePage = Path.Combine(outsideDir, "page.html");
        var outsideVideo = Path.Combine(outsideDir, "ad.mp4");
        File.WriteAllText(outsidePage, HostPages.Fullscreen);
        File.WriteAllBytes(outsideVideo, Video());
        var link = Path.Combine(Path.GetDirectoryName(_video)!, "link.mp4");
        // The link itself lies beside the good video, so its path looks fine until the target is
        // resolved.
        File.CreateSymbolicLink(link, outsideVideo);
        // Each case spoils one input and keeps the other good. "dotdot" starts with the data
        // folder, steps up with ".." and goes down to the outside video, so a plain prefix
        // comparison would accept it. "no-key" and "array" carry the path of the good video, which
        // leaves only the shape of the JSON to object to.
        var (page, contents) = inputCase switch
        {
            "outside-page" => (outsidePage, Contents(_video)),
            "outside-creative" => (_page, Contents(outsideVideo)),
            "dotdot" => (_page, Contents(Path.Combine(Application.PersistentDataPath, "..", Path.GetRelativePath(Path.GetDirectoryName(Application.PersistentDataPath)!, outsideVideo)))),
            "link" => (_page, Contents(link)),
            "relative" => (_page, Contents("Temp/ad.mp4")),
            "no-key" => (_page, "{\"video\":\"" + _video.Replace("\\", "\\\\") + "\"}"),
            "array" => (_page, "[\"" + _video.Replace("\\", "\\\\") + "\"]"),
            "not-json" => (_page, _video),
            "missing" => (_page, Contents(Path.Combine(Path.GetDirectoryName(_video)!, "gone.mp4"))),
            _ => throw new ArgumentOutOfRangeException(nameof(inputCase)),
        };
        var listener = new RecordingListener();
        Call(DesktopWebView.RewardedClass, "SetAdEventListener", listener);
        Call(DesktopWebView.RewardedClass, "ShowRewarded", "ad-1", page, contents);
        // Longer than the 2 s video, so a wrongly accepted show would have time to send its
        // "hidden" as well.
        Settle(3f);
        Assert.True(listener.Events.SequenceEqual(["shown:false"]), because + ": " + string.Join(", ", listener.Events));
        // A refused show is not entered in Shows, although the listener got an answer.
        Assert.Empty(DesktopWebView.Shows);
        Directory.Delete(outsideDir, recursive: true);
    }

    [Fact]
    public void A_creative_that_cannot_be_played_fails_to_show()
    {
        var garbage = DataFile("broken.mp4", "not a video at all, only text");
        // The first 200 bytes of a real video, so the file begins correctly and then breaks off,
        // unlike the plain text above.
        var truncated = DataFile("truncated.mp4", Video()[..200]);
        var listener = new RecordingListener();
        Call(DesktopWebView.InterstitialClass, "SetAdEventListener", listener);
        Call(DesktopWebView.InterstitialClass, "ShowInterstitial", "garbage", _page, Contents(garbage));
        // Shown without settling after the first, so the two failures must also come back in the
        // order of the calls.
        Call(DesktopWebView.InterstitialClass, "ShowInterstitial", "truncated", _page, Contents(truncated));
        Settle(3f);
        Assert.Equal(["garbage shown:false", "truncated shown:false"], listener.Heard.Select(h => h.AdId + " " + h.EventId + ":" + h.Data));
    }

    [Fact]
    public void The_host_page_tells_video_from_picture_and_without_it_the_creative_s_signature_does()
    {
        var picture = DataFile("banner.png", Picture());
        var bannerPage = DataFile("banner.html", HostPages.Banner);
        // With no creative element in the page, the kind has to come from the content of the
        // creative file.
        var plainPage = DataFile("plain.html", "<html><body>no creative element</body></html>");
        var textCreative = DataFile("note.txt", "hello");
        Call(DesktopWebView.BannerClass, "SetAdEventListener", new RecordingListener());
        Call(DesktopWebView.BannerClass, "ShowBanner", "page-img", bannerPage, Contents(picture));
        Call(DesktopWebView.BannerClass, "ShowBanner", "sniff-png", plainPage, Contents(picture));
        Call(DesktopWebView.BannerClass, "ShowBanner", "sniff-mp4", plainPage, Contents(_video));
        Call(DesktopWebView.BannerClass, "ShowBanner", "unknown", plainPage, Contents(textCreative));
        Settle();
        // The text file matches neither kind and leaves no entry, so four calls give three shows.
        Assert.Equal(["page-img Picture", "sniff-png Picture", "sniff-mp4 Video"], DesktopWebView.Shows.Select(s => s.AdId + " " + s.Kind));
        Assert.Equal(Path.GetFullPath(picture), DesktopWebView.Shows[0].CreativePath);
    }

    [Theory]
    [InlineData(WebViewAnswerPolicy.WatchToEnd, new[] { "shown:true", "hidden:true" })]
    [InlineData(WebViewAnswerPolicy.CloseEarly, new[] { "shown:true", "hidden:false" })]
    [InlineData(WebViewAnswerPolicy.ClickThenClose, new[] { "shown:true", "click:", "hidden:true" })]
    [InlineData(WebViewAnswerPolicy.FailToShow, new[] { "shown:false" })]
    public void The_headless_policy_answers_a_rewarded_video_as_a_player_would(WebViewAnswerPolicy policy, string[] expected)
    {
        DesktopWebView.AnswerPolicy = policy;
        var listener = new RecordingListener();
        Call(DesktopWebView.RewardedClass, "SetAdEventListener", listener);
        Call(DesktopWebView.RewardedClass, "ShowRewarded", "ad-1", _page, Contents(_video));
        // 1.2 s lies between the half of the video at 1 s and its end at 2 s. By now CloseEarly
        // has finished and a click has been reported, but a video watched to the end is still
        // open. The second 1.2 s brings the total to 2.4 s, past the end.
        Settle(1.2f);
        // Closing early leaves the 2 s video at its half.
        Assert.Equal(policy == WebViewAnswerPolicy.CloseEarly ? expected : expected.Where(e => !e.StartsWith("hidden", StringComparison.Ordinal)), listener.Events);
        Settle(1.2f);
        Assert.Equal(expected, listener.Events);
    }

    [Fact]
    public void A_second_banner_overrides_the_loaded_one_and_an_unload_reports_the_banner_unloaded()
    {
        var picture = DataFile("banner.png", Picture());
        var page = DataFile("banner.html", HostPages.Banner);
        var listener = new RecordingListener();
        Call(DesktopWebView.BannerClass, "SetAdEventListener", listener);
        Call(DesktopWebView.BannerClass, "ShowBanner", "a", page, Contents(picture));
        Settle();
        Call(DesktopWebView.BannerClass, "ShowBanner", "b", page, Contents(picture));
        // From here to the last show nothing settles in between, so the events of five calls must
        // be kept in order until the host runs.
        Call(DesktopWebView.BannerClass, "HideBanner");
        Call(DesktopWebView.BannerClass, "ShowBanner", "b", page, Contents(picture)); // the same banner again: no override
        Call(DesktopWebView.BannerClass, "UnloadBanner");
        Call(DesktopWebView.BannerClass, "UnloadBanner"); // nothing loaded: nothing to report
        Call(DesktopWebView.BannerClass, "ShowBanner", "c", page, Contents(picture));
        Settle();
        // Showing "b" first reports the override of "a", then its own "shown". Hiding keeps "b"
        // loaded, so showing it again gives only "shown". The first unload reports "b" and the
        // second finds nothing, which leaves "c" to start without an override.
        Assert.Equal(["a shown:true", "a override:", "b shown:true", "b hidden:", "b shown:true", "b unloaded:", "c shown:true"],
            listener.Heard.Select(h => h.AdId + " " + h.EventId + ":" + h.Data));
        Assert.Equal("c", DesktopWebView.BannerId);
    }

    [Fact]
    public void A_reset_forgets_listeners_waiting_events_and_records()
    {
        Call(DesktopWebView.InterstitialClass, "ShowInterstitial", "ad-1", _page, Contents(_video));
        Settle();
        // The show has been made but no listener has heard of it, so its event is still waiting
        // when the reset comes. The library has to be registered again before the bridge calls
        // that follow.
        Engine.Reset(ResetScope.Run);
        DesktopWebView.Register();
        var listener = new RecordingListener();
        Call(DesktopWebView.InterstitialClass, "SetAdEventListener", listener);
        Settle();
        Assert.Empty(listener.Heard);
        // The earlier ShowInterstitial is gone from the records; only the call made after the
        // reset remains.
        Assert.Equal(["SetAdEventListener"], DesktopWebView.Calls.Select(c => c.Method));
    }

    /// <summary>The banner's size in a window that stands for the profile's screen (window 1280x720 unless given).</summary>
    [Theory]
    [InlineData(240f, 720, 1280, 1280, 720, 480f, 75f)]
    [InlineData(409f, 1080, 2340, 1280, 720, 447f, 70f)]
    [InlineData(320f, 1440, 2160, 1280, 720, 320f, 50f)]
    [InlineData(240f, 720, 1280, 200, 400, 133.3f, 20.8f)]
    public void The_banner_strip_takes_the_share_of_the_window_it_takes_of_the_devices_screen(float dpi, int width, int height, int windowW, int windowH, float stripW, float stripH)
    {
        // The expected sizes follow from a strip of 320x50 at 160 dpi. At 409 dpi it is 818x127.8
        // device pixels. The 1080x2340 screen is turned to match the wide window, and the smaller
        // ratio of 1280/2340 and 720/1080 scales it to about 447x70. In the last row the window is
        // upright, so the screen is not turned and 200/720 reduces 480x75 to 133.3x20.8.
        Platform.Device.DeviceProfile.Current = Platform.Device.DeviceProfile.Current with { Xdpi = dpi, Ydpi = dpi, ScreenWidth = width, ScreenHeight = height };
        Screen.SetSize(windowW, windowH);
        var strip = WebViewBannerView.StripPixels;
        // The tolerance covers the rounding in the rows, for example 447.45 against 447.
        Assert.Equal(stripW, strip.X, 0.5f);
        Assert.Equal(stripH, strip.Y, 0.5f);
    }
}
