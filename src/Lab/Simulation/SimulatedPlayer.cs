namespace Lab.Simulation;

/// <summary>What the game asks for at one moment of a session, and how the player answers the ad it gets.</summary>
public enum GameRequestKind
{
    Interstitial,
    RewardedOffer,
}

/// <summary>
/// One request of the game. <see cref="Accept"/> only matters for rewarded offers; <see cref="WatchToEnd"/> for
/// rewarded videos; <see cref="Click"/> for any full-screen ad the player gets.
/// </summary>
public sealed record GameRequest(double Time, GameRequestKind Kind, bool Accept, bool WatchToEnd, bool Click);

/// <summary>
/// The player of one session and the stream of the game's requests, fixed before anything runs: both
/// configurations of a comparison meet the same player making the same requests at the same times.
/// </summary>
public sealed record SimulatedPlayer
{
    public string Country { get; init; } = "USA";
    public string Device { get; init; } = "phone";
    public bool FirstSession { get; init; }
    public bool ConsentGranted { get; init; } = true;
    public bool PaidNoAds { get; init; }
    public bool Banner { get; init; }
    public double LengthSeconds { get; init; } = 600;

    /// <summary>Lifetime ad revenue (US dollars) the device stored before this session; zero for a first session.</summary>
    public double PriorLifetimeRevenue { get; init; }

    /// <summary>Sorted by time (seconds from the session's start).</summary>
    public IReadOnlyList<GameRequest> Requests { get; init; } = [];

    /// <summary>The session's own draw: the same seed gives the same player and requests on every machine.</summary>
    public static SimulatedPlayer Draw(PlayerModel model, int sessionSeed)
    {
        ArgumentNullException.ThrowIfNull(model);
        var random = new Random(sessionSeed);
        var country = Pick(random, model.Countries, "USA");
        var device = Pick(random, model.Devices, "phone");
        var first = random.NextDouble() < model.FirstSessionShare;
        var consent = random.NextDouble() < model.ConsentGrantShare;
        var paid = random.NextDouble() < model.PaidNoAdsShare;
        var minutes = model.SessionMinutesMedian * Math.Exp(model.SessionMinutesSpread * Gaussian(random));
        minutes = Math.Clamp(minutes, Math.Min(model.SessionMinutesMin, model.SessionMinutesMax), model.SessionMinutesMax);
        var length = minutes * 60;

        // Two independent streams, each from its own generator, so a change of one rate leaves the other's times alone.
        var requests = new List<GameRequest>();
        var interstitials = new Random(random.Next());
        var offers = new Random(random.Next());
        for (var t = Gap(interstitials, model.InterstitialEverySeconds); t < length; t += Gap(interstitials, model.InterstitialEverySeconds))
            requests.Add(new GameRequest(t, GameRequestKind.Interstitial, true, true, interstitials.NextDouble() < model.ClickShare));
        for (var t = Gap(offers, model.RewardedOfferEverySeconds); t < length; t += Gap(offers, model.RewardedOfferEverySeconds))
        {
            var accept = offers.NextDouble() < model.RewardedAcceptShare;
            var watch = offers.NextDouble() < model.WatchToEndShare;
            var click = offers.NextDouble() < model.ClickShare;
            requests.Add(new GameRequest(t, GameRequestKind.RewardedOffer, accept, watch, click));
        }
        requests.Sort((a, b) => a.Time.CompareTo(b.Time));
        // Drawn for every player, so the draws after it do not depend on whether this one is a first session.
        var priorDraw = Gaussian(random);
        var prior = !first && model.ReturningLifetimeRevenueMedian > 0
            ? Math.Round(model.ReturningLifetimeRevenueMedian * Math.Exp(model.ReturningLifetimeRevenueSpread * priorDraw), 6)
            : 0;
        return new SimulatedPlayer
        {
            Country = country,
            Device = device,
            FirstSession = first,
            ConsentGranted = consent,
            PaidNoAds = paid,
            Banner = model.Banner,
            LengthSeconds = length,
            PriorLifetimeRevenue = prior,
            Requests = requests,
        };
    }

    // Exponential gaps; a mean of zero or less means the game never asks.
    private static double Gap(Random random, double mean) =>
        mean > 0 ? -mean * Math.Log(1 - random.NextDouble()) : double.PositiveInfinity;

    private static double Gaussian(Random random)
    {
        var u1 = 1 - random.NextDouble();
        var u2 = random.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    // Ordinal order of the names, so the pick does not depend on how the map was filled.
    private static string Pick(Random random, Dictionary<string, double> shares, string fallback)
    {
        var draw = random.NextDouble();
        var entries = shares.Where(p => p.Value > 0).OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        var total = entries.Sum(p => p.Value);
        if (total <= 0) return fallback;
        var at = draw * total;
        foreach (var (key, share) in entries)
        {
            if (at < share) return key;
            at -= share;
        }
        return entries[^1].Key;
    }
}
