/*
 * Checks the lab's input files and packs them with the run's numbers into one LabPlan. Load is the
 * entry: it takes the configuration files in the order given, then the player model, the mediation
 * file and the campaign file, and stops at the first bad one with an InputFileException naming it.
 * Configuration, mediation and campaign texts are parsed only to prove they are valid; the plan
 * carries the raw text. The player model is the exception: ReadPlayer deserializes it, and Check
 * gathers its range problems into a single message.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Mediation;
using PublisherBackend.Campaigns;
using PublisherBackend.RemoteConfig;

namespace Lab.Cli;

/// <summary>A bad input file: its path and what is wrong with it.</summary>
public sealed class InputFileException(string path, string reason) : Exception(path + ": " + reason)
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>Reads and checks the lab's input files into a <see cref="LabPlan"/>, before any worker starts.</summary>
public static class LabInputs
{
    /// <summary>Name of the configuration used when no values file is given.</summary>
    public const string ShippedName = "shipped";

    /// <summary>
    /// Name matching stays case-sensitive, the serializer's default, so a member in the wrong case
    /// counts as unknown and is refused too. One shared instance lets the serializer reuse the type
    /// metadata it caches per options object.
    /// </summary>
    private static readonly JsonSerializerOptions PlayerOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt member would silently keep its default: refuse it instead.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static LabPlan Load(
        int sessions, int seed, IReadOnlyList<string> configFiles, string? playerFile, string? mediationFile,
        string? campaignFile, double? minutes, double stepSeconds)
    {
        var configurations = new List<LabConfiguration>();
        // Names are compared without case, so a/Fast.json and b/fast.json clash and the second is
        // refused; otherwise two configurations could not be told apart by name.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in configFiles)
        {
            var text = Read(file);
            try
            {
                // The parsed values are dropped; the call is here for the FormatException it
                // throws on bad text.
                RemoteConfigValues.Parse(text);
            }
            catch (FormatException e)
            {
                throw new InputFileException(file, "not a remote values file: " + e.Message);
            }
            var name = ConfigurationName(file);
            if (!names.Add(name)) throw new InputFileException(file, $"a second configuration named \"{name}\" (the name is the file name)");
            configurations.Add(new LabConfiguration(name, text));
        }
        // A plan from here therefore has at least one configuration, which LabRun relies on when
        // it multiplies sessions by their count.
        if (configurations.Count == 0) configurations.Add(new LabConfiguration(ShippedName, RemoteConfigValues.DefaultContent));

        var player = playerFile is null ? new PlayerModel() : ReadPlayer(playerFile);
        // All four members change together to keep the model consistent: setting only the median
        // to 5 could leave it under a minimum of 10 from the player file. The other members keep
        // their values.
        if (minutes is { } m)
        {
            // One fixed length for every session.
            player = player with { SessionMinutesMedian = m, SessionMinutesSpread = 0, SessionMinutesMin = m, SessionMinutesMax = m };
        }

        string? mediationJson = null;
        if (mediationFile is not null)
        {
            mediationJson = Read(mediationFile);
            try
            {
                // A throwaway settings object takes the JSON, so a bad file fails here and nothing
                // is applied to live settings.
                new MediationSdkSettings().ApplyJson(mediationJson, mediationFile);
            }
            catch (FormatException e)
            {
                // The settings' own message starts with the path already.
                var prefix = mediationFile + ": ";
                // InputFileException puts the path in front itself, so the prefix is cut: "m.json:
                // bad value" becomes "bad value" and is shown as "m.json: bad value", not with the
                // path twice.
                throw new InputFileException(mediationFile, e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message);
            }
        }

        string? campaignJson = null;
        if (campaignFile is not null)
        {
            campaignJson = Read(campaignFile);
            try
            {
                Campaign.Parse(campaignJson);
            }
            catch (FormatException e)
            {
                throw new InputFileException(campaignFile, "not a campaign file: " + e.Message);
            }
        }

        return new LabPlan
        {
            Sessions = sessions,
            Seed = seed,
            Configurations = configurations,
            Player = player,
            MediationJson = mediationJson,
            CampaignJson = campaignJson,
            StepSeconds = stepSeconds,
        };
    }

    /// <summary>The file name without its extension ("shipped.json" is "shipped").</summary>
    public static string ConfigurationName(string file) => System.IO.Path.GetFileNameWithoutExtension(file);

    public static PlayerModel ReadPlayer(string file)
    {
        var text = Read(file);
        PlayerModel? player;
        try
        {
            player = JsonSerializer.Deserialize<PlayerModel>(text, PlayerOptions);
        }
        catch (JsonException e)
        {
            throw new InputFileException(file, "not a player model: " + e.Message);
        }
        // A file holding just the JSON word null deserializes without an exception, so it needs
        // its own test before Check reads members.
        if (player is null) throw new InputFileException(file, "not a player model: the document is null");
        if (Check(player) is { } problem) throw new InputFileException(file, problem);
        return player;
    }

    /// <summary>Why the model cannot be simulated, or null.</summary>
    public static string? Check(PlayerModel p)
    {
        // Problems are collected rather than thrown one at a time, so a user can correct several
        // members after one attempt.
        var problems = new List<string>();
        void Share(string name, double v)
        {
            // The negated range also catches NaN, which fails both comparisons; v < 0 || v > 1
            // would let it through. The ends 0 and 1 are accepted.
            if (!(v is >= 0 and <= 1)) problems.Add($"{name} must be from 0 to 1, got {v}");
        }
        void Positive(string name, double v)
        {
            // NaN is caught by the negated comparison, positive infinity by IsFinite.
            if (!(v > 0) || !double.IsFinite(v)) problems.Add($"{name} must be a positive number, got {v}");
        }
        void NotNegative(string name, double v)
        {
            if (!(v >= 0) || !double.IsFinite(v)) problems.Add($"{name} must be 0 or more, got {v}");
        }
        Positive(nameof(p.SessionMinutesMedian), p.SessionMinutesMedian);
        NotNegative(nameof(p.SessionMinutesSpread), p.SessionMinutesSpread);
        Positive(nameof(p.SessionMinutesMin), p.SessionMinutesMin);
        Positive(nameof(p.SessionMinutesMax), p.SessionMinutesMax);
        // Equal bounds pass and describe a single session length; a minimum of 10 with a maximum
        // of 5 is reported.
        if (p.SessionMinutesMin > p.SessionMinutesMax)
            problems.Add($"{nameof(p.SessionMinutesMin)} ({p.SessionMinutesMin}) is above {nameof(p.SessionMinutesMax)} ({p.SessionMinutesMax})");
        Positive(nameof(p.InterstitialEverySeconds), p.InterstitialEverySeconds);
        Positive(nameof(p.RewardedOfferEverySeconds), p.RewardedOfferEverySeconds);
        Share(nameof(p.RewardedAcceptShare), p.RewardedAcceptShare);
        Share(nameof(p.WatchToEndShare), p.WatchToEndShare);
        Share(nameof(p.ClickShare), p.ClickShare);
        Share(nameof(p.PaidNoAdsShare), p.PaidNoAdsShare);
        Share(nameof(p.FirstSessionShare), p.FirstSessionShare);
        Share(nameof(p.ConsentGrantShare), p.ConsentGrantShare);
        NotNegative(nameof(p.ReturningLifetimeRevenueMedian), p.ReturningLifetimeRevenueMedian);
        NotNegative(nameof(p.ReturningLifetimeRevenueSpread), p.ReturningLifetimeRevenueSpread);
        // Only the shape of the code is tested, in either case: "USA" and "usa" pass, "US" does
        // not.
        Weights(nameof(p.Countries), p.Countries, problems,
            k => k.Length == 3 && k.All(char.IsAsciiLetter) ? null : "is not a three-letter country code");
        // Case is ignored for the test only; the key stays in the dictionary as the file spelt it.
        Weights(nameof(p.Devices), p.Devices, problems,
            k => k.ToLowerInvariant() is "phone" or "tablet" ? null : "is not a device preset (phone or tablet)");
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    /// <summary>
    /// Shares are relative weights and need not add up to 1: 3 and 1 are as valid as 0.75 and 0.25.
    /// Problems are added to the caller's list, and checkKey returns null for a good key or the end
    /// of a sentence about a bad one.
    /// </summary>
    private static void Weights(string name, Dictionary<string, double>? weights, List<string> problems, Func<string, string?> checkKey)
    {
        if (weights is null || weights.Count == 0)
        {
            // Returns at once, since a null dictionary cannot be walked and an empty one would
            // also draw the zero-sum message.
            problems.Add($"{name} must list at least one entry");
            return;
        }
        foreach (var (key, share) in weights)
        {
            if (checkKey(key) is { } bad) problems.Add($"{name}: \"{key}\" {bad}");
            if (!(share >= 0) || !double.IsFinite(share)) problems.Add($"{name}[\"{key}\"] must be 0 or more, got {share}");
        }
        // Single zeros are fine while another share is above 0, as in 0 and 2; with a total of 0
        // there would be nothing to weigh the entries by.
        if (!(weights.Values.Sum() > 0)) problems.Add($"{name} shares must not all be 0");
    }

    private static string Read(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Expected file errors, such as a missing file, a denied one or an empty path, become
            // the same exception type as bad content, so callers handle one kind. Other exceptions
            // pass through.
            throw new InputFileException(file, "cannot read the file: " + e.Message);
        }
    }
}
