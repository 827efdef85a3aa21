/*
 * Exercises InterstitialMechanism: the choice between mediated and own ads, the reading of its
 * configuration, readiness, and the events sent to the game. Each test calls Up with remote
 * values, sets what the provider and the own-ad source can deliver, and calls ShowInterstitial. It
 * then plays the ad's callbacks and runs a frame, because the end or failure of an own ad is
 * reported only after the frame. The fixture collects the mechanism's events in Raised, in order.
 */
using Lumora.CrossPromo;

namespace Sdk.Tests.Mechanisms;

public class InterstitialMechanismTests : MechanismFixture, IClassFixture<BackendFixture>
{
    public InterstitialMechanismTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// Turns "a=1;b=2" into two entries. Each pair needs an equals sign, and a repeated key throws.
    /// </summary>
    internal static Dictionary<string, string> Values(string pairs) =>
        pairs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// One decision per call: M mediated, O own, F failure raised after the frame (never inside the call). Each
    /// own ad closes before the next call.
    /// </summary>
    [Theory]
    [InlineData("KestrelInterstitialInterval=3", true, true, "M M O M M O M")]
    [InlineData("KestrelInterstitialInterval=3;KestrelInterstitialMaxNumber=1", true, true, "M M O M M M M")]
    [InlineData("KestrelInterstitialInterval=0", false, true, "O O O")]
    [InlineData("KestrelInterstitialInterval=0", true, true, "M M M M")]
    [InlineData("KestrelInterstitialInterval=-2", false, true, "F F")]
    [InlineData("KestrelInterstitialInterval=abc", false, true, "O O")]
    [InlineData("KestrelInterstitialInterval=abc", true, true, "M M M M")]
    [InlineData("KestrelInterstitialInterval=1;KestrelInterstitialMaxNumber=abc", true, true, "O O O O")]
    [InlineData("KestrelInterstitialInterval=0;KestrelInterstitialMaxNumber=2", false, true, "O O F F")]
    [InlineData("KestrelInterstitialInterval=3", false, false, "F F F")]
    public void Pacing_follows_the_interval_and_the_cap(string remote, bool mediatedReady, bool ownAvailable, string expected)
    {
        // Interval 3 gives every third call to an own ad, and a cap of 1 makes the sixth call
        // mediated again. Interval 0 or an unreadable one uses own ads only when no mediated ad is
        // ready; a negative one never does. An unreadable cap counts as no cap.
        Up(Values(remote));
        Provider.InterstitialReady = mediatedReady;
        Own.Available = ownAvailable;
        var decisions = new List<string>();
        for (int call = 1; call <= expected.Split(' ').Length; call++)
        {
            // The logs grow over the whole test, so each decision is found by comparing with the
            // counts taken before the call.
            int mediated = Provider.Calls.Count(c => c.StartsWith("ShowAdWithLocation")), own = Own.Log.Count(c => c.StartsWith("Show "));
            Raised.Clear();
            Interstitial.ShowInterstitial("p" + call);
            // Read before the frame runs: a failure raised inside the call ends up as "?" and
            // fails the comparison.
            bool failedInside = Raised.Contains("fail");
            Frame();
            if (Provider.Calls.Count(c => c.StartsWith("ShowAdWithLocation")) > mediated) decisions.Add("M");
            else if (Own.Log.Count(c => c.StartsWith("Show ")) > own)
            {
                decisions.Add("O");
                Assert.Equal(0, Interstitial.normalAdsCounter);
                // Closing the ad and running a frame releases it, so the next call starts with no
                // own ad held.
                Own.Last.RaiseHidden();
                Frame();
                Assert.True(Own.Last.Destroyed);
                Assert.Null(Interstitial.cpInterstitial);
            }
            else if (!failedInside && Raised.Contains("fail")) decisions.Add("F");
            else decisions.Add("?");
        }
        Assert.Equal(expected, string.Join(' ', decisions));
        if (remote.Contains("-2")) Assert.Empty(Own.Requests);
    }

    [Fact]
    public void Keys_absent_at_a_later_application_keep_the_values_of_the_previous_one()
    {
        Up();
        var local = Facade.configuration!;
        local["KestrelInterstitialInterval"] = "2";
        local["KestrelInterstitialMaxNumber"] = "5";
        // The remote map passed in is empty, so the values can only come from the local
        // configuration.
        Interstitial.GetConfiguration(new());
        Assert.Equal((2, 5), (Interstitial.cpInterstitialInterval, Interstitial.cpInterstitialMaxNumber));
        local.Remove("KestrelInterstitialInterval");
        local.Remove("KestrelInterstitialMaxNumber");
        Interstitial.GetConfiguration(new());
        Assert.Equal((2, 5), (Interstitial.cpInterstitialInterval, Interstitial.cpInterstitialMaxNumber));
        local["KestrelInterstitialInterval"] = "abc";
        local["KestrelInterstitialMaxNumber"] = "abc";
        Interstitial.GetConfiguration(new());
        // Unreadable text is not treated like a missing key: it resets the interval to 0 and the
        // cap to -1.
        Assert.Equal((0, -1), (Interstitial.cpInterstitialInterval, Interstitial.cpInterstitialMaxNumber));
    }

    [Theory]
    [InlineData("FALSE", false)]
    [InlineData("true", false)]
    [InlineData("TRUE", true)]
    public void Readiness_without_the_mediated_ad_waits_for_the_first_own_showing_or_PossibleFirst(string possibleFirst, bool readyAtOnce)
    {
        Up(Values("KestrelInterstitialInterval=1;CpInterstitialPossibleFirst=" + possibleFirst));
        // No mediated ad is ready and no own ad has been shown, so only the exact text "TRUE"
        // makes an own ad count; "true" does not.
        Assert.Equal(readyAtOnce, Interstitial.IsInterstitialReady("p"));
        Interstitial.ShowInterstitial("p");
        Own.Last.RaiseHidden();
        Frame();
        // After the first own showing, readiness follows the source's availability whatever the
        // PossibleFirst value was.
        Own.Available = false;
        Assert.False(Interstitial.IsInterstitialReady("p"));
        Own.Available = true;
        Assert.True(Interstitial.IsInterstitialReady("p"));
    }

    [Fact]
    public void An_own_interstitial_over_the_banner_hides_it_and_brings_it_back_before_the_close_event()
    {
        Up(Values("KestrelInterstitialInterval=1"));
        // The banner shows nothing until this flag is set, and start-up does not run here to set
        // it.
        Tessaro.Pocket.Mivra.initializationComplete = true;
        Banner.ShowBanner();
        Assert.True(BannerMechanism.BannerOnScreen);
        // Subscribed after the fixture's own handler, so its entry follows "close" and records the
        // banner's state during that same event.
        Interstitial.InterstitialCloseEvent += () => Raised.Add("banner on screen at close: " + BannerMechanism.BannerOnScreen);

        Interstitial.ShowInterstitial("level_end");
        Own.Last.RaiseShown();
        Assert.False(BannerMechanism.BannerOnScreen);
        Assert.Equal(["display level_end"], Raised);
        Own.Last.RaiseHidden();
        // Hiding the ad alone reports nothing yet; the banner's return and the close event come
        // with the next frame.
        Assert.DoesNotContain("close", Raised);
        Frame();
        Assert.Equal(["display level_end", "close", "banner on screen at close: True"], Raised);
    }

    [Fact]
    public void An_own_interstitial_that_fails_is_released_and_reported_after_the_frame_without_the_banner()
    {
        Up(Values("KestrelInterstitialInterval=1"));
        Interstitial.ShowInterstitial("p");
        var ad = Own.Last;
        ad.RaiseShowFailed();
        Assert.Empty(Raised);
        Frame();
        // The exact list also proves that a failed showing raises neither display nor close.
        Assert.Equal(["fail"], Raised);
        Assert.True(ad.Destroyed);
        // The failed showing still counts in cpInterstitialCounter.
        Assert.Equal(1, Interstitial.cpInterstitialCounter);
    }

    [Fact]
    public void Mediated_callbacks_become_the_mechanism_events_and_a_second_provider_is_ignored()
    {
        Up();
        var other = new ScriptedProvider { InterstitialReady = true };
        // Up has already assigned a provider, and this second assignment must neither replace it
        // nor subscribe to the new one.
        Interstitial.AdsProvider = other;
        Provider.InterstitialReady = true;
        Interstitial.ShowInterstitial("menu");
        Assert.Equal(["ShowAdWithLocation menu"], Provider.Calls);
        Assert.Empty(other.Calls);
        Provider.RaiseInterstitialDisplay("menu");
        Provider.RaiseEndOfAd();
        Provider.RaiseAdFail();
        // No frame was run, so mediated callbacks are passed on directly, unlike the end of an own
        // ad.
        Assert.Equal(["display menu", "close", "fail"], Raised);
        Assert.Equal(0, other.Subscribers);
    }

    [Fact]
    public void Framework_shutdown_releases_the_held_own_interstitial()
    {
        Up(Values("KestrelInterstitialInterval=2;CpInterstitialPossibleFirst=TRUE"));
        // PossibleFirst makes the mechanism fetch an own ad while it is set up, so one is held
        // before any show is asked for.
        var held = Assert.IsType<FakeOwnAd>(Interstitial.cpInterstitial);
        Assert.Equal([AdUnit.Interstitial], Own.Requests);
        bool done = false;
        global::Core.Deinitialize(() => done = true);
        // Shutdown reports its end through a callback, so the clock has to run until that arrives.
        Assert.True(Settle(() => done));
        Assert.True(held.Destroyed);
        Assert.Null(Interstitial.cpInterstitial);
    }
}
