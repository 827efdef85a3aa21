using Lab.Simulation;

namespace Lab.Tests.Simulation;

[Collection(SimulatorCollection.Name)]
public class RevenueTests(SimulatorFixture fixture)
{
    /// <summary>
    /// Two mediated interstitials on a device in the USA earn 2 x 8 / 1000 dollars. The tracker adds them to what
    /// the device stored before, and fires the floors crossed from there, none it had passed already.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(0.09, "ad_revenue_over_0_1")]
    [InlineData(0.495, "ad_revenue_over_0_5")]
    public void Revenue_adds_to_the_stored_lifetime_total_and_fires_the_floors_crossed_from_it(double prior, string floors)
    {
        var player = Plans.Asking(120,
            new GameRequest(30, GameRequestKind.Interstitial, true, true, false),
            new GameRequest(60, GameRequestKind.Interstitial, true, true, false)) with { PriorLifetimeRevenue = prior, FirstSession = prior == 0 };

        var result = fixture.Simulator.Run(Plans.With("{\"fill\":1,\"latency\":0.5}", "KestrelInterstitialInterval=0"), 0, 4, player, out _);

        Assert.Equal(2, result.Interstitial.MediatedShown);
        Assert.Equal(0.016, result.Revenue, 9);
        Assert.Equal(prior + 0.016, result.LifetimeRevenue, 9);
        Assert.Equal(floors, string.Join(",", result.RevenueFloorEvents));
        Assert.Equal(result.Revenue, result.Impressions.Sum(i => i.Revenue), 9);
    }
}
