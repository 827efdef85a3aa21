namespace Lab;

/// <summary>What one simulated session did. Plain data: written by a worker, merged and reported by the coordinator.</summary>
public sealed record SessionResult
{
    /// <summary>Index into <see cref="LabPlan.Configurations"/>.</summary>
    public int Configuration { get; init; }

    public int Session { get; init; }
    public int Seed { get; init; }

    // The player drawn for the session.
    public string Country { get; init; } = "";
    public string Device { get; init; } = "";
    public bool FirstSession { get; init; }
    public bool ConsentGranted { get; init; }
    public bool PaidNoAds { get; init; }

    /// <summary>Game seconds simulated.</summary>
    public double LengthSeconds { get; init; }

    public AdTypeCounts Interstitial { get; init; } = new();
    public AdTypeCounts Rewarded { get; init; } = new();
    public AdTypeCounts Banner { get; init; } = new();

    public int RewardedOffers { get; init; }
    public int RewardedAccepted { get; init; }
    public int RewardsGranted { get; init; }
    public int RewardedClosedEarly { get; init; }

    /// <summary>This session's ad revenue in US dollars: what the SDK's impression tracker added to its lifetime total.</summary>
    public double Revenue { get; init; }

    /// <summary>The impression tracker's lifetime revenue at the end of the session, earlier sessions of a returning player included.</summary>
    public double LifetimeRevenue { get; init; }

    /// <summary>Names of the revenue-floor events the tracker fired in this session, in order.</summary>
    public IReadOnlyList<string> RevenueFloorEvents { get; init; } = [];

    /// <summary>
    /// Every impression, in order: the mediated ones with the revenue the mediation stand-in paid, the own ones
    /// (worth nothing) when they came up.
    /// </summary>
    public IReadOnlyList<Impression> Impressions { get; init; } = [];

    /// <summary>Game time (seconds from session start) at which each full-screen ad came up.</summary>
    public IReadOnlyList<double> FullScreenStarts { get; init; } = [];

    /// <summary>
    /// Requests the local backend received from this session: impression records, cross-promotion display events
    /// and own ads' tracking hits.
    /// </summary>
    public int BackendPosts { get; init; }
}

/// <summary>Counts for one ad type over a session.</summary>
public sealed record AdTypeCounts
{
    /// <summary>Times the game asked to show (interstitial, accepted rewarded) or asked for the banner (ads off included).</summary>
    public int Requests { get; init; }

    /// <summary>
    /// Displays per source. For the banner every time it came (back) on screen, whichever source: the mediated
    /// banner earns only when it loads, so its paid impressions (in <see cref="SessionResult.Impressions"/>) can be fewer.
    /// </summary>
    public int MediatedShown { get; init; }
    public int OwnShown { get; init; }

    /// <summary>Show requests that ended in a failure event.</summary>
    public int ShowFailures { get; init; }

    /// <summary>Mediation loads started and loads that filled (the SDK loads rewarded videos and banners by itself too).</summary>
    public int Loads { get; init; }
    public int LoadsFilled { get; init; }

    public int MediatedClicks { get; init; }
    public int OwnClicks { get; init; }

    /// <summary>Own ads given by the count-based interval (their turn) and as a fallback (no mediated ad there).</summary>
    public int OwnTurns { get; init; }
    public int OwnFallbacks { get; init; }

    /// <summary>
    /// Decisions where an own ad was ready and due (its count-based turn) or would have filled in (no mediated ad),
    /// but its cap was reached. A turn that is due stays due until an own ad is shown, so each later decision counts.
    /// </summary>
    public int CapHits { get; init; }
}

/// <summary>
/// One impression: when (game seconds from the session's start), what ("interstitial", "rewarded", "banner"), from
/// where ("Mediated"; own full-screen ads "OwnTurn" or "OwnFallback" as the mechanism decided; own banners "Own"),
/// worth what in US dollars.
/// </summary>
public sealed record Impression(double Time, string AdType, string Source, double Revenue);
