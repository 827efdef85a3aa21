/*
 * Checks how a simulated player is drawn from a model and a seed: repeatable draws, session
 * lengths within bounds, requests in time order, and shares close to their weights. The seeds are
 * fixed ranges, so a test sees the same players on every run. Bounds are checked for each player,
 * proportions over 2000 of them with a margin.
 */
using Lab.Simulation;

namespace Lab.Tests.Simulation;

public class SimulatedPlayerTests
{
    [Fact]
    public void The_same_seed_draws_the_same_player_and_requests_and_other_seeds_draw_others()
    {
        var model = new PlayerModel();
        var once = SimulatedPlayer.Draw(model, 42);
        var again = SimulatedPlayer.Draw(model, 42);

        // A record compares a list member by reference, so the requests are blanked here and
        // compared element by element below.
        Assert.Equal(once with { Requests = [] }, again with { Requests = [] });
        Assert.Equal(once.Requests, again.Requests);
        Assert.True(Enumerable.Range(0, 20).Select(s => SimulatedPlayer.Draw(model, s).LengthSeconds).Distinct().Count() > 15);
    }

    /// <summary>
    /// Columns: model, shortest and longest length in seconds, then the expectation for
    /// interstitials and for offers. The zero-rate rows set no median yet expect 600 s, so they
    /// rely on the model's default of 10 minutes.
    /// </summary>
    public static TheoryData<PlayerModel, double, double, int, int> Models => new()
    {
        // No spread: every session lasts the median; requests follow their rates.
        { new PlayerModel { SessionMinutesMedian = 10, SessionMinutesSpread = 0 }, 600, 600, 1, 1 },
        // The median is outside the bounds: the bound holds.
        { new PlayerModel { SessionMinutesMedian = 90, SessionMinutesSpread = 0, SessionMinutesMax = 30 }, 1800, 1800, 1, 1 },
        { new PlayerModel { SessionMinutesMedian = 0.1, SessionMinutesSpread = 0, SessionMinutesMin = 2 }, 120, 120, 0, 0 },
        // A rate of zero: the game never asks for that kind.
        { new PlayerModel { SessionMinutesSpread = 0, InterstitialEverySeconds = 0 }, 600, 600, -1, 1 },
        { new PlayerModel { SessionMinutesSpread = 0, RewardedOfferEverySeconds = 0 }, 600, 600, 1, -1 },
        // A wide spread stays inside the bounds.
        { new PlayerModel { SessionMinutesSpread = 3, SessionMinutesMin = 1, SessionMinutesMax = 30 }, 60, 1800, 0, 0 },
    };

    // interstitials and offers: 1 some, -1 none, 0 not checked.
    [Theory]
    [MemberData(nameof(Models))]
    public void Lengths_keep_to_their_bounds_and_requests_to_their_rates(PlayerModel model, double shortest, double longest, int interstitials, int offers)
    {
        // A kind marked as some must turn up for each of the 30 seeds, not just on average.
        foreach (var seed in Enumerable.Range(0, 30))
        {
            var player = SimulatedPlayer.Draw(model, seed);
            Assert.InRange(player.LengthSeconds, shortest - 1e-9, longest + 1e-9);
            Assert.All(player.Requests, r => Assert.InRange(r.Time, 0, player.LengthSeconds));
            // OrderBy is stable, so requests at equal times pass and only a step back in time
            // fails.
            Assert.Equal(player.Requests.OrderBy(r => r.Time), player.Requests);
            Check(interstitials, player.Requests.Count(r => r.Kind == GameRequestKind.Interstitial));
            Check(offers, player.Requests.Count(r => r.Kind == GameRequestKind.RewardedOffer));
        }
    }

    [Fact]
    public void Shares_pick_countries_devices_and_answers_in_about_their_proportions()
    {
        var model = new PlayerModel
        {
            Countries = new() { ["DEU"] = 3, ["BRA"] = 1, ["IND"] = 0 },
            Devices = new() { ["tablet"] = 1 },
            ConsentGrantShare = 0.25, PaidNoAdsShare = 0, FirstSessionShare = 1,
        };
        var players = Enumerable.Range(0, 2000).Select(s => SimulatedPlayer.Draw(model, s)).ToList();

        // Weights 3, 1 and 0 give DEU 3/4 of the draws. Over 2000 draws the standard deviation is
        // about 0.01, so the margin of 0.05 leaves little room for chance.
        Assert.InRange(players.Count(p => p.Country == "DEU") / 2000.0, 0.70, 0.80);
        Assert.DoesNotContain(players, p => p.Country == "IND");
        Assert.All(players, p => Assert.Equal(("tablet", false, true), (p.Device, p.PaidNoAds, p.FirstSession)));
        Assert.InRange(players.Count(p => p.ConsentGranted) / 2000.0, 0.20, 0.30);
        // First sessions bring no stored revenue; returning players do, around the median.
        Assert.All(players, p => Assert.Equal(0, p.PriorLifetimeRevenue));
        var returning = Enumerable.Range(0, 2000).Select(s => SimulatedPlayer.Draw(model with { FirstSessionShare = 0 }, s).PriorLifetimeRevenue).Order().ToList();
        // Index 1000 of 2000 sorted values is the upper of the two middle ones, so this checks the
        // median.
        Assert.InRange(returning[1000], 0.12, 0.18);
    }

    private static void Check(int expected, int count)
    {
        if (expected > 0) Assert.True(count > 0);
        if (expected < 0) Assert.Equal(0, count);
    }
}
