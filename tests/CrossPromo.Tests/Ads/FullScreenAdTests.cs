/*
 * Puts interstitials and rewarded ads through the same checks, with Kinds supplying the case and
 * Create and OnAdExecuted hiding the difference in type. The ads are built by hand, so tests read
 * the calls recorded by the web view, or call OnAdExecuted and HideWithResult to simulate what the
 * native side reports. The later tests cover what is particular to closing an ad with or without a
 * reward, and adding and removing event handlers from several threads.
 */
using System.Text.Json;
using CrossPromo.Tests.Fakes;
using Lumora.CrossPromo;
using Platform.Java;
using Veyra;

namespace CrossPromo.Tests.Ads;

public sealed class FullScreenAdTests : AdsFixture
{
    private const string HostPage = "/cache/host page.html";
    private const string Video = "/cache/cre\"ative\\ é.mp4"; // a path the JSON writer must escape

    /// <summary>
    /// These names are also part of the expected log texts, such as "Show rewarded with id ad-1.",
    /// so they cannot be changed freely.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "interstitial", "rewarded" };

    /// <summary>
    /// Anything but "interstitial" yields a rewarded ad, so a new kind needs its own arm before the
    /// last one or it would be tested as rewarded.
    /// </summary>
    private static (IAd Ad, string NativeClass, string ShowMethod) Create(string kind, string id = "ad-1") => kind switch
    {
        "interstitial" => (new Interstitial(id, HostPage, Video, Info()), FakeWebView.Interstitial, "ShowInterstitial"),
        _ => (new Rewarded(id, HostPage, Video, Info()), FakeWebView.Rewarded, "ShowRewarded"),
    };

    /// <summary>
    /// Each type is cast to reach its own OnAdExecuted; another kind of ad would end in an
    /// InvalidCastException.
    /// </summary>
    private static void OnAdExecuted(IAd ad, bool success)
    {
        if (ad is Interstitial i) i.OnAdExecuted(success);
        else ((Rewarded)ad).OnAdExecuted(success);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Show_opens_the_host_page_with_the_creative_then_sets_a_fresh_listener(string kind)
    {
        var (first, nativeClass, showMethod) = Create(kind, "ad-1");
        var (second, _, _) = Create(kind, "ad-2");

        first.Show();
        // Taken before the second Show, so it can be compared with the listener that replaces it.
        var listener = WebView.Listener(nativeClass);
        second.Show();

        // The reverse of a banner: the native show comes first and the listener second. With two
        // calls per ad, the second show is Calls[2].
        Assert.Equal(new[] { showMethod, "SetAdEventListener", showMethod, "SetAdEventListener" }, WebView.MethodsOf(nativeClass));
        var show = WebView.Calls[0];
        Assert.Equal(("ad-1", HostPage), (show.Arg(0), show.Arg(1)));
        // Parsed rather than compared as text: the quote, the backslash and the accented letter in
        // Video must survive escaping and come back unchanged, however the writer chose to escape
        // them.
        using (var contents = JsonDocument.Parse(show.Arg(2)))
        {
            var entry = Assert.Single(contents.RootElement.EnumerateObject());
            Assert.Equal(("$asset_path_0$", Video), (entry.Name, entry.Value.GetString()));
        }
        Assert.Equal("ad-2", WebView.Calls[2].Arg(0));
        var handler = Assert.IsType<AndroidCallbackHandler>(listener);
        Assert.Equal("com.tessaro.crosspromotion.WebViewAdEventListener", handler.JavaInterfaceName);
        Assert.NotSame(listener, WebView.Listener(nativeClass));
        Assert.True(Logged(LogLevel.Info, "[CP] Show " + kind + " with id ad-1.\nHost asset " + HostPage + "\nContents:" + show.Arg(2)));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_destroyed_ad_reports_the_disposed_error_and_never_reaches_the_native_side(string kind)
    {
        var (ad, nativeClass, _) = Create(kind);
        ad.Destroy();

        var error = Assert.Throws<InvalidOperationException>(ad.Show);
        Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.", error.Message);

        // The same misuse again, now logged instead of thrown. Neither way, nor Destroy itself,
        // may leave a native call behind.
        ReportWithoutThrowing();
        ad.Show();
        Assert.True(Logged(LogLevel.Error, "This ad is disposed and should no longer be used."));
        Assert.Empty(WebView.MethodsOf(nativeClass));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_failed_native_show_raises_ShowFailed_and_no_Shown(string kind)
    {
        var (ad, _, _) = Create(kind);
        var events = new List<string>();
        ad.Shown += () => events.Add("shown");
        ad.ShowFailed += () => events.Add("failed");

        OnAdExecuted(ad, false);

        Assert.Equal(new[] { "failed" }, events);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Without_the_web_view_library_a_show_fails_instead_of_throwing_into_the_game(string kind)
    {
        var (ad, nativeClass, _) = Create(kind);
        // Removed only after the ad exists, so it is Show that meets the missing class; it must
        // report this through ShowFailed and the log.
        JavaRegistry.Unregister(nativeClass);
        var failed = 0;
        ad.ShowFailed += () => failed++;

        ad.Show();

        Assert.Equal(1, failed);
        Assert.True(Logged(LogLevel.Error, "[CP] Could not show " + kind + "."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_closes_with_its_result_before_Hidden_and_is_used_up(bool grant)
    {
        var ad = new Rewarded("r-1", HostPage, Video, Info());
        var events = new List<string>();
        // Reading GrantReward inside the handler proves that the property is set before the event
        // is raised. For grant = true the list is "result True grant True", then "hidden".
        ad.HiddenWithResult += g => events.Add("result " + g + " grant " + ad.GrantReward);
        ad.Hidden += () => events.Add("hidden");

        ad.HideWithResult(grant);

        Assert.Equal(new[] { "result " + grant + " grant " + grant, "hidden" }, events);
        Assert.True(ad.IsDestroyed);
        Assert.Throws<InvalidOperationException>(ad.Show);
    }

    [Fact]
    public void Hide_closes_a_rewarded_ad_without_the_reward_and_an_interstitial_with_Hidden_only()
    {
        // GrantReward starts as true, so the test can see that Hide clears it and reports False.
        var rewarded = new Rewarded("r-1", HostPage, Video, Info()) { GrantReward = true };
        var interstitial = new Interstitial("i-1", HostPage, Video, Info());
        var events = new List<string>();
        rewarded.HiddenWithResult += g => events.Add("rewarded result " + g);
        rewarded.Hidden += () => events.Add("rewarded hidden");
        // Records IsDestroyed during the event: an interstitial is still False there and becomes
        // True only once Hidden has been raised.
        interstitial.Hidden += () => events.Add("interstitial hidden, destroyed " + interstitial.IsDestroyed);

        rewarded.Hide();
        interstitial.Hide();

        Assert.Equal(new[] { "rewarded result False", "rewarded hidden", "interstitial hidden, destroyed False" }, events);
        Assert.False(rewarded.GrantReward);
        Assert.True(interstitial.IsDestroyed);
        Assert.Empty(WebView.Calls); // closing is the native side's business
    }

    [Fact]
    public void Handlers_added_and_removed_from_many_threads_at_once_are_all_kept_or_gone()
    {
        var ad = new Interstitial("i-1", HostPage, Video, Info());
        const int threads = 8, perThread = 2000;
        var calls = 0;
        // 8 threads times 2000 gives 16000 handlers of each sort. An unsynchronised add or remove
        // could overwrite another thread's change, which would lose a kept handler or bring back a
        // dropped one.
        var kept = new Action[threads * perThread];
        var dropped = new Action[threads * perThread];
        for (var i = 0; i < kept.Length; i++)
        {
            kept[i] = () => Interlocked.Increment(ref calls);
            dropped[i] = () => throw new InvalidOperationException("removed handler ran");
        }
        // The barrier releases the threads together, so that their changes really overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread has its own range, thread 1 for example 2000 to 3999, so the event is
            // the only thing they contend for.
            for (var i = t * perThread; i < (t + 1) * perThread; i++)
            {
                ad.Shown += dropped[i];
                ad.Shown += kept[i];
                ad.Shown -= dropped[i];
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        ad.OnAdExecuted(true);

        // Exactly one call per kept handler: fewer means that an addition was lost.
        Assert.Equal(kept.Length, calls);
    }
}
