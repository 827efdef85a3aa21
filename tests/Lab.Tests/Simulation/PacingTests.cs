using Lab.Simulation;
using Tessaro.Pocket;

namespace Lab.Tests.Simulation;

/// <summary>The lab decides nothing itself: the real mechanisms pace the shows of a scripted or drawn player.</summary>
[Collection(SimulatorCollection.Name)]
public class PacingTests(SimulatorFixture fixture)
{
    private const string AlwaysFilled = "{\"fill\":1,\"latency\":0.5}";

    /// <summary>
    /// The sequences the mechanisms' own tests assert (M mediated, O own, F failure), played by a player who asks
    /// every 30 s, long after each ad closed and the next mediated one loaded. Both the decision read before each
    /// call and what was then displayed must follow the sequence.
    /// </summary>
    [Theory]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=3", AlwaysFilled, "M M O M M O M")]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=3;KestrelInterstitialMaxNumber=1", AlwaysFilled, "M M O M M M M")]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=0", AlwaysFilled, "M M M M")]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=0;KestrelInterstitialMaxNumber=2", "{\"interstitialFill\":0}", "O O F F")]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=-2", "{\"interstitialFill\":0}", "F F")]
    [InlineData(GameRequestKind.RewardedOffer, "KestrelRewardedInterval=2", AlwaysFilled, "M O M O M")]
    [InlineData(GameRequestKind.RewardedOffer, "KestrelRewardedInterval=0;KestrelRewardedMaxNumber=2", "{\"rewardedFill\":0}", "O O F")]
    public void A_scripted_player_gets_the_sources_the_mechanism_tests_assert(GameRequestKind kind, string values, string mediation, string expected)
    {
        var calls = expected.Split(' ').Length;
        var requests = Enumerable.Range(1, calls).Select(i => new GameRequest(30.0 * i, kind, Accept: true, WatchToEnd: true, Click: false)).ToArray();
        var player = Plans.Asking(30.0 * calls + 40, requests);

        fixture.Simulator.Run(Plans.With(mediation, values), 0, 1, player, out var recorder);

        Assert.NotNull(recorder);
        Assert.Equal(expected, string.Join(' ', recorder.Decisions.Select(Letter)));
        Assert.Equal(expected, string.Join(' ', recorder.Outcomes.Select(Letter)));
    }

    /// <summary>
    /// Interval 0 and no cap leaves own ads to fill in only; interval 3 with cap 2 gives own ads their turns until
    /// the cap, and every decision after it that an own ad was due for (or would have filled in) is a cap hit.
    /// </summary>
    [Fact]
    public void A_count_interval_with_a_cap_gives_own_turns_up_to_the_cap_and_then_cap_hits()
    {
        var plan = Plans.With(AlwaysFilled,
            "KestrelInterstitialInterval=0;KestrelRewardedInterval=0",
            "KestrelInterstitialInterval=3;KestrelInterstitialMaxNumber=2;KestrelRewardedInterval=3;KestrelRewardedMaxNumber=2") with
        {
            Player = new PlayerModel
            {
                SessionMinutesMedian = 10, SessionMinutesSpread = 0, InterstitialEverySeconds = 30, RewardedOfferEverySeconds = 40,
                RewardedAcceptShare = 1, PaidNoAdsShare = 0, ConsentGrantShare = 1,
            },
        };
        var sessions = Enumerable.Range(0, 3).ToArray();
        var open = sessions.Select(s => fixture.Simulator.Run(plan, 0, s)).ToList();
        var paced = sessions.Select(s => fixture.Simulator.Run(plan, 1, s)).ToList();

        foreach (var type in new Func<SessionResult, AdTypeCounts>[] { r => r.Interstitial, r => r.Rewarded })
        {
            var a = open.Select(type).ToList();
            var b = paced.Select(type).ToList();
            Assert.Equal(a.Sum(c => c.Requests), b.Sum(c => c.Requests));
            Assert.All(a, c => Assert.Equal((0, 0), (c.OwnTurns, c.CapHits)));
            Assert.All(b, c => Assert.InRange(c.OwnShown, 1, 2));
            Assert.All(b, c => Assert.Equal(c.OwnShown, c.OwnTurns + c.OwnFallbacks));
            Assert.True(b.Sum(c => c.OwnTurns) > 0);
            Assert.True(b.Sum(c => c.CapHits) > 0, "no cap hit after the cap was reached");
            // Without a cap own ads fill in whenever the mediated one is not back yet; with it they stop at two.
            Assert.All(a, c => Assert.Equal(c.OwnShown, c.OwnFallbacks));
            Assert.True(a.Sum(c => c.ShowFailures) <= b.Sum(c => c.ShowFailures));
        }
    }

    /// <summary>
    /// The player's answer reaches whichever source the mechanism picked, and only the ad it was meant for: the
    /// own banner, up throughout, is never tapped.
    /// </summary>
    [Theory]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=0", true, true, "clicks 2/0, granted 0, early 0")]
    [InlineData(GameRequestKind.Interstitial, "KestrelInterstitialInterval=1", true, true, "clicks 0/2, granted 0, early 0")]
    [InlineData(GameRequestKind.RewardedOffer, "KestrelRewardedInterval=0", false, false, "clicks 0/0, granted 0, early 2")]
    [InlineData(GameRequestKind.RewardedOffer, "KestrelRewardedInterval=1", false, false, "clicks 0/0, granted 0, early 2")]
    [InlineData(GameRequestKind.RewardedOffer, "KestrelRewardedInterval=1", true, true, "clicks 0/2, granted 2, early 0")]
    public void The_answer_of_the_player_reaches_the_ad_of_either_source(GameRequestKind kind, string values, bool watch, bool click, string expected)
    {
        var player = Plans.Asking(120,
            new GameRequest(40, kind, true, watch, click),
            new GameRequest(80, kind, true, watch, click)) with { Banner = true };

        var result = fixture.Simulator.Run(Plans.With(AlwaysFilled, values + ";KestrelBannerInterval=1"), 0, 3, player, out _);

        var counts = kind == GameRequestKind.Interstitial ? result.Interstitial : result.Rewarded;
        Assert.Equal(expected, $"clicks {counts.MediatedClicks}/{counts.OwnClicks}, granted {result.RewardsGranted}, early {result.RewardedClosedEarly}");
        Assert.True(result.Banner.OwnShown > 0);
        Assert.Equal(0, result.Banner.OwnClicks);
    }

    [Fact]
    public void A_player_who_paid_gets_no_interstitial_and_no_banner_but_still_rewarded_videos()
    {
        var player = Plans.Asking(200,
            new GameRequest(30, GameRequestKind.Interstitial, true, true, false),
            new GameRequest(60, GameRequestKind.RewardedOffer, true, true, false),
            new GameRequest(90, GameRequestKind.Interstitial, true, true, false)) with { PaidNoAds = true, Banner = true };

        var result = fixture.Simulator.Run(Plans.With(AlwaysFilled, "KestrelInterstitialInterval=0"), 0, 2, player, out _);

        Assert.Equal(2, result.Interstitial.Requests);
        Assert.Equal(0, result.Interstitial.MediatedShown + result.Interstitial.OwnShown);
        Assert.Equal(0, result.Banner.MediatedShown + result.Banner.OwnShown);
        Assert.Equal(1, result.Rewarded.MediatedShown + result.Rewarded.OwnShown);
        Assert.Equal(1, result.RewardsGranted);
    }

    private static string Letter(NextAdSource source) => source switch
    {
        NextAdSource.Mediated => "M",
        NextAdSource.OwnTurn or NextAdSource.OwnFallback => "O",
        _ => "F",
    };

    private static string Letter(string outcome) =>
        outcome == SessionRecorder.FailedOutcome ? "F" : Letter(Enum.Parse<NextAdSource>(outcome));
}
