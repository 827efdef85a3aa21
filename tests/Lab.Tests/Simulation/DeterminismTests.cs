/*
 * Runs the same simulated sessions repeatedly and compares their serialized results, to prove that
 * neither earlier runs, nor run order, nor the simulator instance leaks into a result. The
 * simulator comes from a shared fixture, so it may already have run sessions for other tests. A
 * second test checks that a run prints nothing to standard output.
 */
namespace Lab.Tests.Simulation;

/// <summary>A session's result depends only on the plan, the configuration and the session's number.</summary>
[Collection(SimulatorCollection.Name)]
public class DeterminismTests(SimulatorFixture fixture)
{
    // Players of every kind: first and returning, consent granted and denied, some who paid.
    private static readonly LabPlan Plan = Plans.With("{\"fill\":0.7,\"latency\":1}",
        "KestrelInterstitialInterval=2;KestrelRewardedInterval=2;KestrelBannerInterval=2;BannerRefreshTime=15",
        "KestrelInterstitialInterval=0") with
    {
        Player = new PlayerModel
        {
            SessionMinutesMedian = 4, InterstitialEverySeconds = 25, RewardedOfferEverySeconds = 40,
            PaidNoAdsShare = 0.25, ConsentGrantShare = 0.6, FirstSessionShare = 0.5, ClickShare = 0.3, WatchToEndShare = 0.6,
        },
    };

    private static readonly int[] Sessions = [0, 1, 2, 3, 4, 5];

    [Fact]
    public void A_session_gives_the_same_result_again_after_other_sessions_and_in_another_simulator()
    {
        // ToList forces the runs to happen here; a lazy query would run them later and spoil the
        // order being tested.
        var first = Sessions.Select(s => Plans.Serialized(fixture.Simulator.Run(Plan, 0, s))).ToList();
        // The results are thrown away; these runs of the other configuration only serve to disturb
        // any state the simulator keeps.
        _ = Sessions.Select(s => fixture.Simulator.Run(Plan, 1, s)).ToList();
        // Runs the sessions from last to first, then turns the list round again so that it lines
        // up with the first one.
        var again = Sessions.Reverse().Select(s => Plans.Serialized(fixture.Simulator.Run(Plan, 0, s))).Reverse().ToList();
        List<string> elsewhere;
        using (var other = new SessionSimulator())
            elsewhere = Sessions.Select(s => Plans.Serialized(other.Run(Plan, 0, s))).ToList();

        Assert.Equal(first, again);
        Assert.Equal(first, elsewhere);
        // The sessions are not all alike, so the comparison above compares something.
        Assert.Equal(Sessions.Length, first.Distinct().Count());
        // The earlier lists hold only text, so the sessions are run once more to look at their
        // fields. These checks show that the plan really produces the mix of players it is meant
        // to.
        var results = Sessions.Select(s => fixture.Simulator.Run(Plan, 0, s)).ToList();
        Assert.Contains(results, r => r.PaidNoAds);
        Assert.Contains(results, r => !r.ConsentGranted);
        Assert.Contains(results, r => r.Impressions.Any(i => i.Source == "Own"));
        Assert.Contains(results, r => r.Revenue > 0);
    }

    [Fact]
    public void Nothing_is_written_to_standard_output()
    {
        var original = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            fixture.Simulator.Run(Plan, 0, 9);
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is put back even if the run
            // throws.
            Console.SetOut(original);
        }
        Assert.Equal("", captured.ToString());
    }
}
