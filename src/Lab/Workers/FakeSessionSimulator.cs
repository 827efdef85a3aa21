namespace Lab.Workers;

/// <summary>
/// A stand-in for the real simulator that only draws numbers from the session's seed: lets the worker plumbing be
/// exercised in a fraction of a second per session. Reached through the worker's hidden --fake-simulator switch.
/// </summary>
public sealed class FakeSessionSimulator : ISessionSimulator
{
    public SessionResult Run(LabPlan plan, int configuration, int session)
    {
        var seed = SessionSeeds.For(plan.Seed, session);
        var player = new Random(seed);
        var length = Math.Clamp(plan.Player.SessionMinutesMedian * Math.Exp(plan.Player.SessionMinutesSpread * (player.NextDouble() - 0.5)),
            plan.Player.SessionMinutesMin, plan.Player.SessionMinutesMax) * 60;
        // The configuration changes how dense the ads are; the player stays the same.
        var gap = 40.0 + 20 * configuration;
        var rng = new Random(seed ^ (configuration * 7919));
        var impressions = new List<Impression>();
        var starts = new List<double>();
        double revenue = 0;
        for (var t = gap * rng.NextDouble(); t < length; t += gap * (0.5 + rng.NextDouble()))
        {
            var own = rng.NextDouble() < 0.3;
            var value = own ? 0 : 0.004 + 0.004 * rng.NextDouble();
            revenue += value;
            impressions.Add(new Impression(t, "interstitial", own ? "own" : "mediated", value));
            starts.Add(t);
        }
        var mediated = impressions.Count(i => i.Source == "mediated");
        return new SessionResult
        {
            Configuration = configuration,
            Session = session,
            Seed = seed,
            Country = player.NextDouble() < 0.5 ? "USA" : "BRA",
            Device = "phone",
            LengthSeconds = length,
            Interstitial = new AdTypeCounts { Requests = impressions.Count, MediatedShown = mediated, OwnShown = impressions.Count - mediated, Loads = mediated, LoadsFilled = mediated },
            Revenue = revenue,
            LifetimeRevenue = revenue * (1 + player.NextDouble() * 5),
            Impressions = impressions,
            FullScreenStarts = starts,
        };
    }

    public void Dispose()
    {
    }
}
