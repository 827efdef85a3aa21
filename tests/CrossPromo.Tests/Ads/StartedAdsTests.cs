/*
 * Follows ads from the service to their events: Start brings up the framework, Feed supplies a
 * downloaded creative, and Service.GetAd returns the ad to show. That order is required, since the
 * service and the host do not exist before Start. Native events are scripted with WebView.Arm or
 * pushed with WebView.Send, and Pump runs callbacks and frames until they have arrived. Record
 * lists the ad's events in the order raised, while Impressions and Clicks count the calls made to
 * the scripted targets.
 */
using CrossPromo.Tests.Fakes;
using CrossPromo.Tests.Service;
using Lumora.CrossPromo;
using Veyra;

namespace CrossPromo.Tests.Ads;

/// <summary>Own ads built by the real service from downloaded creatives, shown through the recording web view.</summary>
public sealed class StartedAdsTests(BackendFixture fixture) : StartedAdsTestBase(fixture), IClassFixture<BackendFixture>
{
    private const string App = "com.tessaro.other";

    /// <summary>
    /// Finds the identifier by concrete type, since native calls and events are addressed by it. An
    /// embedded square has no arm and ends in the exception.
    /// </summary>
    private static string IdOf(IAd ad) => ad switch
    {
        Interstitial i => i.Identifier,
        Rewarded r => r.Identifier,
        Banner b => b.Identifier,
        _ => throw new ArgumentException("no identifier"),
    };

    /// <summary>
    /// Must be called before Show, or early events are missed. The result entry carries the flag as
    /// text, for example "result True".
    /// </summary>
    private static List<string> Record(IAd ad)
    {
        var events = new List<string>();
        ad.Shown += () => events.Add("shown");
        ad.ShowFailed += () => events.Add("failed");
        ad.Hidden += () => events.Add("hidden");
        ad.Clicked += () => events.Add("clicked");
        if (ad is Rewarded rewarded) rewarded.HiddenWithResult += grant => events.Add("result " + grant);
        return events;
    }

    /// <summary>
    /// The native side may report closing as "hidden" or "OnAdHidden", and both must work. The data
    /// decides the reward: "true" grants it, "false" does not, and the interstitial's empty data
    /// has no reward to carry. The result comes before "hidden".
    /// </summary>
    [Theory]
    [InlineData(AdUnit.Interstitial, FakeWebView.Interstitial, "ShowInterstitial", "hidden", "", "shown shown hidden")]
    [InlineData(AdUnit.Rewarded, FakeWebView.Rewarded, "ShowRewarded", "hidden", "true", "shown shown result True hidden")]
    [InlineData(AdUnit.Rewarded, FakeWebView.Rewarded, "ShowRewarded", "OnAdHidden", "false", "shown shown result False hidden")]
    public void A_full_screen_ad_reports_one_impression_for_two_shown_events_and_closes_on_the_native_hidden(
        AdUnit unit, string nativeClass, string showMethod, string hiddenEvent, string hiddenData, string expected)
    {
        Start();
        Feed(unit, App);
        var ad = Service.GetAd(unit)!;
        var events = Record(ad);
        // Armed before Show, so the answers are ready when the native method is called. The
        // repeated "shown" raises the event twice but may count as only one impression.
        WebView.Arm(nativeClass, showMethod, ("shown", "true"), ("shown", "true"), (hiddenEvent, hiddenData));

        ad.Show();

        Assert.Empty(events); // answers come later, from the platform's thread
        // "hidden" is the last event expected, so once it is there the whole list can be compared.
        Assert.True(Pump(() => events.Contains("hidden")), "the ad was not closed");
        Assert.Equal(expected, string.Join(" ", events));
        Assert.Equal(1, Impressions);
        // An interstitial makes the cast null, which falls back to false and matches its empty
        // data.
        Assert.Equal(hiddenData == "true", (ad as Rewarded)?.GrantReward ?? false);
        var show = WebView.Calls.First(c => c.Method == showMethod);
        Assert.Equal(IdOf(ad), show.Arg(0));
        Assert.True(File.Exists(show.Arg(1)), "the host page is not on the device");
        Assert.Throws<InvalidOperationException>(ad.Show);
    }

    [Fact]
    public void A_banner_shown_hidden_and_shown_again_reports_one_impression_and_its_destroy_unloads_it()
    {
        Start();
        Feed(AdUnit.Banner, App);
        var banner = Service.GetAd<Banner>()!;
        var events = Record(banner);

        WebView.Arm(FakeWebView.Banner, "ShowBanner", ("shown", "true"));
        banner.Show();
        // Waiting for the first "shown" keeps it from arriving after the hide. Hide then adds the
        // second entry and the next answer the third, hence the 3 below.
        Assert.True(Pump(() => events.Count == 1));
        banner.Hide();
        WebView.Arm(FakeWebView.Banner, "ShowBanner", ("shown", "true"));
        banner.Show();
        Assert.True(Pump(() => events.Count == 3));
        banner.Destroy();
        // A few frames after Destroy, so that a Hidden raised late would still turn up in the
        // list.
        Host.RunFrames(2);

        Assert.Equal("shown hidden shown", string.Join(" ", events));
        Assert.Equal(1, Impressions);
        Assert.Equal(new[] { "SetAdEventListener", "ShowBanner", "HideBanner", "SetAdEventListener", "ShowBanner", "UnloadBanner" },
            WebView.MethodsOf(FakeWebView.Banner));
    }

    [Fact]
    public void A_native_click_raises_Clicked_once_the_targets_are_done_even_when_all_of_them_refuse()
    {
        Start();
        Feed(AdUnit.Interstitial, App);
        var ad = Service.GetAd<Interstitial>()!;
        var events = Record(ad);
        ad.Show();
        // An unfinished task keeps the click target busy. Clicks == 1 shows that the target was
        // asked, and the empty list three frames later that Clicked waits for its answer.
        var handling = new TaskCompletionSource<bool>();
        TargetScript.Behaviour["click-high"] = () => handling.Task;

        WebView.Send(FakeWebView.Interstitial, ad.Identifier, "click", "");
        Assert.True(Pump(() => Clicks == 1));
        Host.RunFrames(3);
        Assert.Empty(events);
        handling.SetResult(true);
        Assert.True(Pump(() => events.Count == 1));

        // Without the scripted behaviour the target falls back to refusing. Clicked must still be
        // raised, with a warning in the log and, as Feed leaves the click address empty, nothing
        // opened in the browser.
        TargetScript.Behaviour.Remove("click-high"); // every target refuses an ad without a click address
        WebView.Send(FakeWebView.Interstitial, ad.Identifier, "click", "");
        Assert.True(Pump(() => events.Count == 2));
        Assert.Equal("clicked clicked", string.Join(" ", events));
        Assert.True(Logged(LogLevel.Warning, "[cp] Could not find suitable target for invoking click!"));
        Assert.Empty(Browser.Opened);
    }

    [Fact]
    public void An_embedded_square_with_one_ready_video_replays_it_and_reports_each_start()
    {
        Start();
        Feed(AdUnit.EmbeddedSquare, App);
        var square = Service.GetAd<EmbeddedSquare>()!;
        var shown = 0;
        square.Shown += () => shown++;
        var url = square.AssetUrl;

        square.Show(new Texture(2, 2), new SceneObject("square"), _ => { });
        Assert.Equal(1, shown);
        // Feed supplied a single video, so the next creation is the same one again: Shown is
        // raised a second time and AssetUrl stays as it was.
        Assert.True(Pump(() => shown == 2), "the video did not start over");

        Assert.Equal(url, square.AssetUrl);
        Assert.True(Pump(() => square.VideoPlayer!.IsPlaying));
        // Every start of the video counts here, unlike the ads shown through the web view, where
        // repeated "shown" events make one impression.
        Assert.Equal(2, Impressions);
        Assert.False(square.IsDestroyed);
    }

    [Fact]
    public void A_square_that_leaves_its_impression_to_its_owner_reports_it_on_Impress()
    {
        Start();
        Feed(AdUnit.EmbeddedSquare, App);
        var square = Service.GetAd<EmbeddedSquare>()!;
        square.AutoExecuteImpression = false;
        // Looping keeps the square open; with both switches off it would hide at the end of the
        // video, perhaps before Impress is called.
        square.LoopCreationInManualMode = true;
        square.AutoDisplayNextCreation = false;

        square.Show(new Texture(2, 2), new SceneObject("square"), _ => { });
        Host.RunFrames(3);
        Assert.Equal(0, Impressions);
        square.Impress();
        Assert.True(Pump(() => Impressions == 1));
    }

    /// <summary>
    /// The first Shown comes from Show itself, so ShowNextVideo makes 1 + 1 = 2, while DoNothing
    /// and Hide stay at 1; only Hide destroys the square.
    /// </summary>
    [Theory]
    [InlineData(EmbeddedSquareBehaviourOnClick.DoNothing, 1, false)]
    [InlineData(EmbeddedSquareBehaviourOnClick.ShowNextVideo, 2, false)]
    [InlineData(EmbeddedSquareBehaviourOnClick.Hide, 1, true)]
    public void A_tap_on_a_square_is_handled_once_at_a_time_and_then_acts_as_configured(EmbeddedSquareBehaviourOnClick onClick, int shownAfterTap, bool hidden)
    {
        // The behaviour is written as the enum's number into the service's configuration before it
        // starts.
        Start(",\"embeddedSquareConfiguration\":{\"behaviourOnClick\":" + (int)onClick + "}");
        Feed(AdUnit.EmbeddedSquare, App);
        var square = Service.GetAd<EmbeddedSquare>()!;
        square.AutoDisplayNextCreation = false; // loops, so only the tap moves it on
        var events = new List<string>();
        square.Shown += () => events.Add("shown");
        square.Clicked += () => events.Add("clicked");
        square.Hidden += () => events.Add("hidden");
        var hiddenBy = new List<EmbeddedSquare>();
        square.Show(new Texture(2, 2), new SceneObject("square"), hiddenBy.Add);
        var handling = new TaskCompletionSource<bool>();
        TargetScript.Behaviour["click-high"] = () => handling.Task;

        square.Click();
        // Left out for the hidden case, because the first tap has already destroyed that square.
        if (!hidden) square.Click(); // still being handled: ignored

        Assert.Equal(1, Clicks);
        // Clicked and the configured action come at once, while the target is still busy; ads in
        // the web view raise Clicked only when the targets are done.
        Assert.Equal(1, events.Count(e => e == "clicked"));
        Assert.Equal(shownAfterTap, events.Count(e => e == "shown"));
        Assert.Equal(hidden, square.IsDestroyed);
        Assert.Equal(hidden ? new[] { square } : [], hiddenBy);
        if (hidden) return;

        handling.SetResult(true);
        Assert.True(Pump(() =>
        {
            // Repeated on each round because the end of the first click may take some frames to be
            // noticed. Taps before that are ignored, so the count reaches 2 with the first one
            // accepted.
            square.Click(); // taken once the first click is over
            return Clicks == 2;
        }));
    }
}
