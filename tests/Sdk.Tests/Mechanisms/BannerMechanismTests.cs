/*
 * Exercises BannerMechanism: the rotation between own and provider banners, the refresh period,
 * the handover to full-screen ads and the wait for a provider that comes late. Ready brings up the
 * fixture and opens the initialisation gate; a test then calls ShowBanner, HideBanner or the
 * full-screen methods and runs the host's clock. Results are read from the banner's fields and
 * from the call lists of the scripted provider and own-ad source.
 */
using System.Globalization;
using Lumora.CrossPromo;
using Tessaro.Pocket;
using Veyra;
using static Sdk.Tests.Mechanisms.InterstitialMechanismTests;

namespace Sdk.Tests.Mechanisms;

public class BannerMechanismTests : MechanismFixture, IClassFixture<BackendFixture>
{
    public BannerMechanismTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// Sets initializationComplete directly, because the facade's start-up does not run here and
    /// ShowBanner does nothing while the flag is false. With remote null, no banner key is set and
    /// the defaults apply.
    /// </summary>
    private void Ready(string? remote = null, bool withProvider = true)
    {
        Up(remote is null ? null : Values(remote), withProvider);
        Mivra.initializationComplete = true;
    }

    /// <summary>
    /// The on-screen flag is tested first, so kestrelOnScreen only matters while a banner is up.
    /// </summary>
    private string Slot => !Banner.bannerOnScreen ? "-" : Banner.kestrelOnScreen ? "O" : "P";

    [Fact]
    public void Interval_3_rotates_own_then_two_provider_banners_at_each_refresh()
    {
        Ready("KestrelBannerInterval=3;BannerRefreshTime=20");
        Banner.ShowBanner();
        var slots = new List<string> { Slot };
        for (int i = 0; i < 4; i++)
        {
            // The shorter first run puts each sample half a period away from a refresh, where a
            // frame more or less cannot change the result.
            Host.RunFor(i == 0 ? 10 : 20, 0.05f);
            slots.Add(Slot + Banner.count);
        }
        // Sampled at 0, 10, 30, 50, 70 s: the own banner until the first refresh at 20 s, then two provider
        // banners, then the own turn again.
        Assert.Equal(["O", "O1", "P2", "P3", "O4"], slots);
        // The first own banner was on screen for more than one period, so the next own turn asks for a fresh one.
        Assert.Equal(2, Own.Handed.Count(a => a.Name.StartsWith("Banner")));
        // The replaced own banner must be released when its successor is fetched.
        Assert.True(Own.Handed[0].Destroyed);
    }

    [Fact]
    public void Without_an_interval_only_provider_banners_show_and_the_mechanism_never_reloads()
    {
        Ready();
        Banner.ShowBanner();
        // 65 s covers three default periods of 20 s, so a refresh that reloaded would add provider
        // calls and raise the count above 1.
        Host.RunFor(65, 0.05f);
        Assert.Equal(["HideBanner", "ShowBanner"], Provider.Calls);
        Assert.Empty(Own.Requests);
        Assert.Equal(1, Banner.count);
    }

    /// <summary>Refresh periods after one showing each, in a culture whose group separator is ".".</summary>
    [Theory]
    [InlineData("7", 7f, false)]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("0", 20f, false)]
    [InlineData("-5", 20f, false)]
    [InlineData("NaN", 20f, false)]
    [InlineData("Infinity", 20f, false)]
    [InlineData("1e40", 20f, false)]
    [InlineData("x", 20f, true)]
    [InlineData("1,5", 20f, true)]
    public void The_refresh_period_is_read_invariantly_and_only_finite_positive_values_are_kept(string text, float period, bool warns)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Ready();
            // Zero, negative, NaN and infinite values do parse, 1e40 overflowing a float to
            // infinity, so they fall back to 20 without a warning. Only "x" and "1,5" fail to
            // parse and warn. Read with the German culture, "1.5" would become 15 and "1,5" would
            // be accepted.
            Facade.configuration!["BannerRefreshTime"] = text;
            Banner.ShowBanner();
            Assert.Equal(period, Banner.refreshTimer);
            Assert.Equal(warns, Logged(LogLevel.Warning, "kestrel banner time refresh parse error: "));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void An_unparsable_refresh_period_keeps_the_previous_one()
    {
        Ready();
        Facade.configuration!["BannerRefreshTime"] = "7";
        Banner.ShowBanner();
        // Hiding first makes the next ShowBanner a new showing, which reads the changed key.
        Banner.HideBanner(true);
        Facade.configuration!["BannerRefreshTime"] = "x";
        Banner.ShowBanner();
        // The result is 7 and not the default 20: a text that cannot be parsed leaves the field as
        // it was.
        Assert.Equal(7f, Banner.refreshTimer);
    }

    [Fact]
    public void A_negative_period_does_not_reload_every_frame()
    {
        Ready("KestrelBannerInterval=1;BannerRefreshTime=-1");
        Banner.ShowBanner();
        Host.RunFor(5, 0.05f);
        // Taken literally, a period of -1 would have run out at every frame, about 100 reloads in
        // 5 s at 0.05 s a frame.
        Assert.Single(Own.Log, l => l.StartsWith("Show "));
    }

    /// <summary>
    /// Steps: show (game), full (a full-screen ad comes up), hide (game), end (the facade reports it ended).
    /// After each step the slot: P provider banner, - none.
    /// </summary>
    [Theory]
    [InlineData("show full end", "P - P")]
    [InlineData("full show end", "- - -")]
    [InlineData("show full hide end", "P - - -")]
    [InlineData("show full show end", "P - - P")]
    public void Full_screen_ads_take_the_banner_away_and_give_it_back_only_while_it_is_wanted(string steps, string expected)
    {
        Ready();
        var slots = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            if (step == "show") Banner.ShowBanner();
            else if (step == "full") Banner.FullscreenAdShowed();
            else if (step == "hide") Banner.HideBanner(true);
            else Banner.AfterFullscreenAd();
            // A show asked for during a full-screen ad is not remembered: "full show end" stays
            // empty. The banner returns only if it was up when the ad came and was not hidden
            // meanwhile, as in "show full show end".
            slots.Add(Slot);
        }
        Assert.Equal(expected, string.Join(' ', slots));
    }

    [Fact]
    public void An_own_banner_is_kept_for_reuse_until_it_was_on_screen_longer_than_a_period()
    {
        Ready("KestrelBannerInterval=1;BannerRefreshTime=20");
        Banner.ShowBanner();
        // Screen time adds up over showings. After 12 s the ad is within the 20 s period and is
        // kept; 10 s more make 22 s, so the second hide destroys it.
        Host.RunFor(12, 0.05f);
        Banner.HideBanner(true);
        var first = Own.Last;
        Assert.False(first.Destroyed);
        Banner.ShowBanner();
        Assert.Same(first, Banner.currentlyDisplayedCrossPromoBanner);
        Host.RunFor(10, 0.05f);
        Banner.HideBanner(true);
        Assert.True(first.Destroyed);
        Banner.ShowBanner();
        Assert.NotSame(first, Banner.currentlyDisplayedCrossPromoBanner);
        Assert.Equal([AdUnit.Banner, AdUnit.Banner], Own.Requests);
    }

    [Fact]
    public void An_own_banner_forwards_its_shown_event_and_keeps_the_provider_banner_down()
    {
        Ready("KestrelBannerInterval=1");
        int shown = 0;
        Banner.BannerShowedEvent += () => shown++;
        Banner.ShowBanner();
        // The fake's Show only logs, so the test must raise the event itself.
        Own.Last.RaiseShown();
        Assert.Equal(1, shown);
        Provider.Calls.Clear();
        Provider.RaiseBannerShow();
        // A provider banner that reports itself shown during the own banner's turn is hidden again
        // at once.
        Assert.Equal(["HideBanner"], Provider.Calls);
        Banner.HideBanner(true);
        // The ad is kept for reuse, so its handler must be removed on hiding; otherwise the next
        // showing would forward the event twice.
        Assert.Equal(0, ((FakeOwnAd)Banner.currentlyDisplayedCrossPromoBanner!).ShownHandlers);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Nothing_shows_before_initialisation_is_complete_or_while_ads_are_off(bool complete, bool noAds)
    {
        Ready();
        Mivra.initializationComplete = complete;
        AdHooks.NoAds = () => noAds;
        Banner.ShowBanner();
        // The full-screen steps are run too, since bringing the banner back must respect the same
        // two gates.
        Banner.FullscreenAdShowed();
        Banner.AfterFullscreenAd();
        Assert.Empty(Provider.Calls);
        Assert.False(BannerMechanism.BannerOnScreen);
    }

    /// <summary>
    /// The provider arrives while a show waits for it. Steps before it arrives: hide (game), full (full-screen ad up).
    /// The late banner is the provider's full turn: on screen and counted, so a later full-screen ad takes it away.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("hide", false)]
    [InlineData("full", false)]
    public void A_banner_waiting_for_the_provider_takes_a_full_turn_when_still_wanted(string before, bool shows)
    {
        Ready(withProvider: false);
        Banner.ShowBanner();
        Assert.True(Banner.bannerQueued);
        if (before == "hide") Banner.HideBanner(true);
        if (before == "full") Banner.FullscreenAdShowed();
        // Time passes with no provider, so the queued show has to keep waiting and not give up.
        Host.RunFor(1.5f, 0.05f);
        GiveProvider();
        Host.RunFor(1.5f, 0.05f);
        // The queue flag is cleared in all three cases, even when the banner is no longer wanted
        // and nothing shows.
        Assert.False(Banner.bannerQueued);
        Assert.Equal(shows, Provider.Calls.Contains("ShowBanner"));
        Assert.Equal(shows, BannerMechanism.BannerOnScreen);
        Assert.Equal(shows ? 1 : 0, Banner.count);
        if (!shows) return;
        Provider.Calls.Clear();
        Banner.FullscreenAdShowed();
        Assert.Equal(["HideBanner"], Provider.Calls);
        Assert.False(BannerMechanism.BannerOnScreen);
    }
}
