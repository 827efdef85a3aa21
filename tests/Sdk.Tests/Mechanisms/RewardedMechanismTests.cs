/*
 * Exercises the rewarded mechanism with a scripted mediated provider and a fake source of own ads.
 * A test first calls Up with the remote values, then asks for readiness or a show, and reads the
 * result from three logs: the provider's calls, the own ads' log and the raised events. Outcomes
 * such as success, canceled or fail are raised on a later frame, so Frame() has to run between the
 * trigger and the check.
 */
using Lumora.CrossPromo;
using static Sdk.Tests.Mechanisms.InterstitialMechanismTests;

namespace Sdk.Tests.Mechanisms;

public class RewardedMechanismTests : MechanismFixture, IClassFixture<BackendFixture>
{
    public RewardedMechanismTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>One decision per call: M mediated, O own (closed with the reward before the next call), F failure after the frame.</summary>
    [Theory]
    [InlineData("KestrelRewardedInterval=2", true, "M O M O M")]
    [InlineData("KestrelRewardedInterval=0;KestrelRewardedMaxNumber=2", false, "O O F")]
    [InlineData("KestrelRewardedInterval=0", true, "M M M")]
    [InlineData("KestrelRewardedInterval=-1", false, "F F")]
    [InlineData("KestrelRewardedInterval=x;KestrelRewardedMaxNumber=x", false, "O O O")]
    public void Pacing_follows_the_interval_and_the_cap(string remote, bool mediatedReady, string expected)
    {
        // Interval 2 with the video ready alternates, as every second show is an own ad. Interval
        // 0 keeps to mediated and uses own ads as the fallback, here at most 2, so the third call
        // fails. Interval -1 switches own ads off, and values that are not numbers still allow
        // three own shows in a row.
        Up(Values(remote));
        Provider.VideoAvailable = mediatedReady;
        var decisions = new List<string>();
        for (int call = 1; call <= expected.Split(' ').Length; call++)
        {
            int mediated = Provider.Calls.Count(c => c.StartsWith("ShowVideo")), own = Own.Log.Count(c => c.StartsWith("Show "));
            Raised.Clear();
            Rewarded.ShowRewarded("p" + call);
            // Read before the frame runs: a failure raised inside ShowRewarded itself would give
            // "?" instead of F.
            bool failedInside = Raised.Any(r => r.StartsWith("fail"));
            Frame();
            if (Provider.Calls.Count(c => c.StartsWith("ShowVideo")) > mediated) decisions.Add("M");
            else if (Own.Log.Count(c => c.StartsWith("Show ")) > own)
            {
                decisions.Add("O");
                Own.Last.RaiseHidden();
                Frame();
            }
            else if (!failedInside && Raised.Contains("fail p" + call)) decisions.Add("F");
            else decisions.Add("?");
        }
        Assert.Equal(expected, string.Join(' ', decisions));
        // With own ads off, a missing mediated video must not even cause an own ad to be
        // requested.
        if (remote.Contains("=-1")) Assert.Empty(Own.Requests);
    }

    [Theory]
    [InlineData(false, "canceled")]
    [InlineData(true, "success")]
    public void An_own_rewarded_ad_decides_the_reward_after_the_frame_and_is_replaced_at_once(bool grant, string outcome)
    {
        Up(Values("KestrelRewardedInterval=0;CpRewardedPossibleFirst=TRUE"));
        Rewarded.ShowRewarded("shop");
        var ad = Assert.IsType<FakeRewardedAd>(Own.Last);
        ad.RaiseShown();
        ad.GrantReward = grant;
        ad.RaiseHidden();
        // Closing the ad raises nothing yet; the reward is decided on the next frame.
        Assert.Equal(["display shop"], Raised);
        Frame();
        Assert.Equal(["display shop", outcome], Raised);
        Assert.True(ad.Destroyed);
        Assert.NotSame(ad, Rewarded.cpRewarded);
        Assert.NotNull(Rewarded.cpRewarded);
        int requests = Own.Requests.Count;
        // True without a mediated video, because the replacement is already held. With withCP:
        // false the question adds no request.
        Assert.True(Rewarded.IsRewardedReady("shop", withCP: false));
        Assert.Equal(requests, Own.Requests.Count);
    }

    [Fact]
    public void An_own_rewarded_ad_that_fails_reports_the_placement_then_is_replaced()
    {
        Up(Values("KestrelRewardedInterval=0"));
        Rewarded.ShowRewarded("chest");
        var ad = Own.Last;
        ad.RaiseShowFailed();
        Assert.Empty(Raised);
        Frame();
        Assert.Equal(["fail chest"], Raised);
        Assert.True(ad.Destroyed);
        Assert.NotNull(Rewarded.cpRewarded);
    }

    [Fact]
    public void Readiness_without_the_mediated_video_waits_for_one_mediated_showing()
    {
        Up(Values("KestrelRewardedInterval=0"));
        // Readiness refuses an own ad until a mediated one was shown, as CpRewardedPossibleFirst
        // is not set. ShowRewarded has no such condition: the pacing cases above show an own ad on
        // the first call.
        Assert.False(Rewarded.IsRewardedReady("p", withCP: true));
        Assert.Empty(Own.Requests);
        Provider.VideoAvailable = true;
        Rewarded.ShowRewarded("p");
        Provider.VideoAvailable = false;
        // No own ad is held at this point, and withCP: false does not load one. The same question
        // with withCP: true makes the one request and answers true.
        Assert.False(Rewarded.IsRewardedReady("p", withCP: false));
        Assert.Empty(Own.Requests);
        Assert.True(Rewarded.IsRewardedReady("p", withCP: true));
        Assert.Equal([AdUnit.Rewarded], Own.Requests);
    }

    [Fact]
    public void An_ad_of_another_kind_for_the_rewarded_unit_is_not_held()
    {
        Up(Values("KestrelRewardedInterval=0;CpRewardedPossibleFirst=TRUE"));
        Own.WrongKindForRewarded = true;
        Assert.False(Rewarded.IsRewardedReady("p", withCP: true));
        Assert.Null(Rewarded.cpRewarded);
        Rewarded.ShowRewarded("p");
        Frame();
        Assert.Equal(["fail p"], Raised);
    }

    [Fact]
    public void Showed_is_the_providers_answer()
    {
        Up(withProvider: false);
        Assert.False(Rewarded.IsRewardedShowed());
        GiveProvider();
        Provider.VideoShowed = true;
        Assert.True(Rewarded.IsRewardedShowed());
    }
}
