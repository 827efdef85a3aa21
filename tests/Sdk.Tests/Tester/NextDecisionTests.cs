/*
 * Compares what TesterReport.Pacing announces as the next show with what the interstitial and
 * rewarded mechanisms then do. Each case sets the interval, the readiness of both ad sources and
 * the count of normal ads, reads the report, and only then calls the show methods. The order
 * matters, because showing changes the counters and may load own ads.
 */
using Sdk.Tests.Mechanisms;
using Tessaro.Pocket;

namespace Sdk.Tests.Tester;

/// <summary>The panel's "next show" of each mechanism is what the show path then does, and asking loads no own ad.</summary>
public sealed class NextDecisionTests : MechanismFixture, IClassFixture<BackendFixture>
{
    public NextDecisionTests(BackendFixture backend) : base(backend)
    {
    }

    public static TheoryData<string, bool, bool, int, string, string> Cases => new()
    {
        // Own interval (remote), mediated ready, own ready, normal ads shown so far, the panel's words, what the show did.
        { "0", true, true, 0, "mediated", "mediated" },
        { "2", true, true, 1, "own (interval 2 reached)", "own" },
        { "0", false, true, 0, "own (no mediated ad)", "own" },
        { "0", false, false, 0, "none: no mediated ad loaded, no own ad", "fail" },
        { "-1", false, true, 0, "none: no mediated ad loaded, own ads off", "fail" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shown_decision_is_the_one_the_show_takes(string interval, bool mediated, bool own, int shown, string words, string outcome)
    {
        Up(new Dictionary<string, string> { ["KestrelInterstitialInterval"] = interval, ["KestrelRewardedInterval"] = interval });
        // Pacing takes no arguments, so the test's mechanisms are put on the facade before it is
        // called.
        Facade.interstitialMechanism = Interstitial;
        Facade.rewardedMechanism = Rewarded;
        Provider.InterstitialReady = Provider.VideoAvailable = mediated;
        Own.Available = own;
        // Stands for showings that already happened: with interval 2 and one normal ad shown, the
        // next show is the second and goes to an own ad.
        Interstitial.normalAdsCounter = Rewarded.normalAdsCounter = shown;
        // Held own ads are dropped and the request log cleared, so a load caused by asking would
        // show up in Own.Requests.
        Interstitial.cpInterstitial = null;
        Rewarded.cpRewarded = null;
        Own.Requests.Clear();

        var lines = TesterReport.Pacing();
        var next = lines.Where(l => l.Label == "Next show").Select(l => l.Value).ToList();
        Assert.Equal([words, words], next);
        Assert.Empty(Own.Requests);

        Interstitial.ShowInterstitial(TesterReport.Placement);
        Rewarded.ShowRewarded(TesterReport.Placement);
        Frame();
        string[] expected = outcome switch
        {
            "mediated" => ["ShowAdWithLocation TesterGUI", "ShowVideo TesterGUI"],
            _ => [],
        };
        Assert.Equal(expected, Provider.Calls.Where(c => c.StartsWith("Show", StringComparison.Ordinal) && c.Contains("TesterGUI")));
        Assert.Equal(outcome == "own" ? 2 : 0, Own.Log.Count(l => l.StartsWith("Show ", StringComparison.Ordinal)));
        // A failed interstitial is reported without its placement, a failed rewarded ad with it.
        Assert.Equal(outcome == "fail" ? ["fail", "fail TesterGUI"] : [], Raised.Where(r => r.StartsWith("fail", StringComparison.Ordinal)));
    }
}
