namespace Lab;

/// <summary>
/// Who plays and how: drawn per session from the session's seed. Shares are 0 to 1; times are game seconds.
/// Read from a JSON file with the same member names (missing members keep these defaults).
/// </summary>
public sealed record PlayerModel
{
    /// <summary>Session length: log-normal around this median, in minutes.</summary>
    public double SessionMinutesMedian { get; init; } = 10;

    /// <summary>Standard deviation of the length's logarithm; 0 gives every session the median.</summary>
    public double SessionMinutesSpread { get; init; } = 0.5;

    public double SessionMinutesMin { get; init; } = 1;
    public double SessionMinutesMax { get; init; } = 30;

    /// <summary>Mean game time between the game's interstitial requests (exponential gaps).</summary>
    public double InterstitialEverySeconds { get; init; } = 60;

    /// <summary>Mean game time between rewarded-video offers.</summary>
    public double RewardedOfferEverySeconds { get; init; } = 150;

    /// <summary>Share of offers the player takes.</summary>
    public double RewardedAcceptShare { get; init; } = 0.6;

    /// <summary>Share of rewarded videos watched to the end (the others are closed early).</summary>
    public double WatchToEndShare { get; init; } = 0.85;

    /// <summary>Share of ads the player clicks.</summary>
    public double ClickShare { get; init; } = 0.03;

    /// <summary>Share of players who have paid to remove ads.</summary>
    public double PaidNoAdsShare { get; init; } = 0.02;

    /// <summary>Share of sessions that are the player's first.</summary>
    public double FirstSessionShare { get; init; } = 0.3;

    /// <summary>
    /// Lifetime ad revenue in US dollars that a returning player's device stored in earlier sessions: log-normal
    /// around this median (0: none). A first session starts at zero. The SDK's revenue floors count from it.
    /// </summary>
    public double ReturningLifetimeRevenueMedian { get; init; } = 0.15;

    /// <summary>Standard deviation of the stored lifetime revenue's logarithm.</summary>
    public double ReturningLifetimeRevenueSpread { get; init; } = 1.0;

    /// <summary>Share of players who grant consent (the others deny it).</summary>
    public double ConsentGrantShare { get; init; } = 0.85;

    /// <summary>Whether the game keeps a banner up in play.</summary>
    public bool Banner { get; init; } = true;

    /// <summary>Device country (three-letter code) and its share of players.</summary>
    public Dictionary<string, double> Countries { get; init; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["USA"] = 0.35, ["GBR"] = 0.1, ["DEU"] = 0.1, ["JPN"] = 0.05, ["BRA"] = 0.2, ["IND"] = 0.2,
    };

    /// <summary>Device preset ("phone", "tablet") and its share of players.</summary>
    public Dictionary<string, double> Devices { get; init; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["phone"] = 0.85, ["tablet"] = 0.15,
    };
}
