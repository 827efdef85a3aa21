using System.Globalization;
using System.Text.Json;

namespace Platform.Mediation;

/// <summary>
/// How the mediation SDK stand-in behaves. Tests script it directly; the game reads it from its command line
/// (<see cref="ApplyOptions"/>: "fill=0.7,latency=1.5,...") and from a JSON file (<see cref="ApplyJsonFile"/>:
/// the same keys as members, maps as nested objects). Times are engine real time in seconds.
/// </summary>
public sealed class MediationSdkSettings
{
    public const string InterstitialUnit = "interstitial";
    public const string RewardedUnit = "rewarded_video";
    public const string BannerUnit = "banner";

    /// <summary>From the init call to "initialisation completed".</summary>
    public double InitDelaySeconds { get; set; } = 1.0;

    /// <summary>Init never completes (as with a wrong app key or no network). An empty app key does the same.</summary>
    public bool InitNeverCompletes { get; set; }

    public double InterstitialLatencySeconds { get; set; } = 1.5;

    /// <summary>Share of interstitial loads that fill, 0 to 1 (0: every load fails).</summary>
    public double InterstitialFill { get; set; } = 1.0;

    /// <summary>The next this many interstitial loads fail, whatever the fill.</summary>
    public int InterstitialFailNext { get; set; }

    public double RewardedLatencySeconds { get; set; } = 2.0;
    public double RewardedFill { get; set; } = 1.0;
    public int RewardedFailNext { get; set; }

    /// <summary>After a failed rewarded load the SDK tries again by itself this much later.</summary>
    public double RewardedRetrySeconds { get; set; } = 5.0;

    public double BannerLatencySeconds { get; set; } = 1.0;
    public double BannerFill { get; set; } = 1.0;
    public int BannerFailNext { get; set; }

    /// <summary>Impression data on the main thread instead of a worker thread.</summary>
    public bool ImpressionsOnMainThread { get; set; }

    /// <summary>Impressions come without a revenue value.</summary>
    public bool NoRevenue { get; set; }

    /// <summary>eCPM in US dollars per ad unit ("interstitial", "rewarded_video", "banner").</summary>
    public Dictionary<string, double> Ecpm { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        [InterstitialUnit] = 8.0,
        [RewardedUnit] = 14.0,
        [BannerUnit] = 0.6,
    };

    /// <summary>eCPM factor per device country (three-letter code); others get <see cref="OtherCountryFactor"/>.</summary>
    public Dictionary<string, double> CountryFactors { get; set; } = new(StringComparer.OrdinalIgnoreCase)
    {
        ["USA"] = 1.0,
        ["GBR"] = 0.75,
        ["DEU"] = 0.7,
        ["JPN"] = 0.8,
        ["BRA"] = 0.2,
        ["IND"] = 0.1,
    };

    public double OtherCountryFactor { get; set; } = 0.3;

    /// <summary>Shows allowed per interstitial placement in a session; a placement not listed is never capped.</summary>
    public Dictionary<string, int> InterstitialCaps { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Shows allowed per rewarded placement in a session.</summary>
    public Dictionary<string, int> RewardedCaps { get; set; } = new(StringComparer.Ordinal);

    public RewardTiming RewardTiming { get; set; } = RewardTiming.BeforeClose;

    /// <summary>Gap between "rewarded" and "closed" (before or after, see <see cref="RewardTiming"/>).</summary>
    public double RewardDelaySeconds { get; set; }

    public string RewardName { get; set; } = "Coins";

    /// <summary>When an interstitial's close button appears.</summary>
    public double InterstitialCloseAfterSeconds { get; set; } = 5.0;

    /// <summary>Length of a rewarded video.</summary>
    public double VideoSeconds { get; set; } = 15.0;

    /// <summary>How the headless presenter answers; null keeps the one installed.</summary>
    public MediationAnswerPolicy? Answer { get; set; }

    /// <summary>Seconds the headless presenter keeps an ad open; null uses the ad's own times.</summary>
    public double? AnswerDelaySeconds { get; set; }

    /// <summary>Seed of the fill draws, so a fraction fills the same loads on every run.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Defaults, then the JSON file (when given), then the "key=value" list (when given). Throws <see cref="FormatException"/>.</summary>
    public static MediationSdkSettings FromCommandLine(string? jsonPath, string? options)
    {
        var settings = new MediationSdkSettings();
        if (!string.IsNullOrEmpty(jsonPath)) settings.ApplyJsonFile(jsonPath);
        if (options is not null) settings.ApplyOptions(options);
        return settings;
    }

    /// <summary>The keys for help texts, comma-separated.</summary>
    public static string Help => string.Join(", ", KnownKeys);

    /// <summary>US dollars one impression of <paramref name="adUnit"/> earns on a device in <paramref name="country"/>.</summary>
    public double RevenueOf(string adUnit, string country)
    {
        var ecpm = Ecpm.TryGetValue(adUnit, out var e) ? e : 0;
        var factor = CountryFactors.TryGetValue(country, out var f) ? f : OtherCountryFactor;
        return ecpm * factor / 1000.0;
    }

    /// <summary>Applies "key=value" pairs separated by commas. Throws <see cref="FormatException"/> listing every problem.</summary>
    public MediationSdkSettings ApplyOptions(string options, string source = "--mediation")
    {
        ArgumentNullException.ThrowIfNull(options);
        var pairs = new List<(string, string)>();
        var problems = new List<string>();
        foreach (var part in options.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0) problems.Add("\"" + part + "\" is not of the form key=value");
            else pairs.Add((part[..eq].Trim(), part[(eq + 1)..].Trim()));
        }
        Fail(source, problems);
        return Apply(pairs, source);
    }

    /// <summary>Applies a JSON object of the same keys (maps as nested objects). Throws <see cref="FormatException"/>.</summary>
    public MediationSdkSettings ApplyJson(string json, string source = "JSON")
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new FormatException(source + ": not valid JSON: " + ex.Message, ex);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException(source + ": the document must be a JSON object");
            var pairs = new List<(string, string)>();
            var problems = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var inner in property.Value.EnumerateObject())
                        pairs.Add((property.Name + "." + inner.Name, JsonText(inner.Value)));
                }
                else if (property.Value.ValueKind is JsonValueKind.Array)
                {
                    problems.Add(property.Name + ": lists are not settings");
                }
                else
                {
                    pairs.Add((property.Name, JsonText(property.Value)));
                }
            }
            Fail(source, problems);
            return Apply(pairs, source);
        }
    }

    public MediationSdkSettings ApplyJsonFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException(path + ": cannot read the file: " + ex.Message, ex);
        }
        return ApplyJson(text, path);
    }

    private static string JsonText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };

    private MediationSdkSettings Apply(List<(string Key, string Value)> pairs, string source)
    {
        var problems = new List<string>();
        foreach (var (key, value) in pairs)
        {
            try
            {
                Set(key, value);
            }
            catch (FormatException ex)
            {
                problems.Add(ex.Message);
            }
        }
        Fail(source, problems);
        return this;
    }

    private static void Fail(string source, List<string> problems)
    {
        if (problems.Count > 0) throw new FormatException(source + ": " + string.Join("; ", problems));
    }

    private void Set(string key, string value)
    {
        var dot = key.IndexOf('.');
        if (dot > 0)
        {
            var map = key[..dot].ToLowerInvariant();
            var name = key[(dot + 1)..];
            if (name.Length == 0) throw new FormatException(key + ": a name must follow the dot");
            switch (map)
            {
                case "ecpm": Ecpm[name] = NonNegative(key, value); return;
                case "country": CountryFactors[name.ToUpperInvariant()] = NonNegative(key, value); return;
                case "interstitialcap": InterstitialCaps[name] = Count(key, value); return;
                case "rewardedcap": RewardedCaps[name] = Count(key, value); return;
            }
            throw new FormatException("unknown map \"" + key[..dot] + "\" (known: ecpm, country, interstitialCap, rewardedCap)");
        }
        switch (key.ToLowerInvariant())
        {
            case "initdelay": InitDelaySeconds = NonNegative(key, value); break;
            case "initnever": InitNeverCompletes = Bool(key, value); break;
            case "fill": InterstitialFill = RewardedFill = BannerFill = Fraction(key, value); break;
            case "latency": InterstitialLatencySeconds = RewardedLatencySeconds = BannerLatencySeconds = NonNegative(key, value); break;
            case "interstitialfill": InterstitialFill = Fraction(key, value); break;
            case "interstitiallatency": InterstitialLatencySeconds = NonNegative(key, value); break;
            case "interstitialfailnext": InterstitialFailNext = Count(key, value); break;
            case "rewardedfill": RewardedFill = Fraction(key, value); break;
            case "rewardedlatency": RewardedLatencySeconds = NonNegative(key, value); break;
            case "rewardedfailnext": RewardedFailNext = Count(key, value); break;
            case "rewardedretry": RewardedRetrySeconds = NonNegative(key, value); break;
            case "bannerfill": BannerFill = Fraction(key, value); break;
            case "bannerlatency": BannerLatencySeconds = NonNegative(key, value); break;
            case "bannerfailnext": BannerFailNext = Count(key, value); break;
            case "impressionsonmainthread": ImpressionsOnMainThread = Bool(key, value); break;
            case "norevenue": NoRevenue = Bool(key, value); break;
            case "othercountryfactor": OtherCountryFactor = NonNegative(key, value); break;
            case "rewardtiming":
                RewardTiming = value.ToLowerInvariant() switch
                {
                    "before" => RewardTiming.BeforeClose,
                    "after" => RewardTiming.AfterClose,
                    _ => throw new FormatException(key + " must be before or after, got \"" + value + "\""),
                };
                break;
            case "rewarddelay": RewardDelaySeconds = NonNegative(key, value); break;
            case "rewardname": RewardName = value; break;
            case "closeafter": InterstitialCloseAfterSeconds = NonNegative(key, value); break;
            case "videoseconds": VideoSeconds = NonNegative(key, value); break;
            case "answer":
                Answer = MediationAdPresenters.TryParsePolicy(value, out var policy)
                    ? policy
                    : throw new FormatException(key + " must be watch, close-early, click or fail, got \"" + value + "\"");
                break;
            case "answerdelay": AnswerDelaySeconds = NonNegative(key, value); break;
            case "seed": Seed = (int)Count(key, value); break;
            default:
                throw new FormatException("unknown key \"" + key + "\" (known: " + string.Join(", ", KnownKeys) + ")");
        }
    }

    /// <summary>The keys <see cref="ApplyOptions"/> reads, for help texts.</summary>
    public static readonly IReadOnlyList<string> KnownKeys =
    [
        "initDelay", "initNever", "fill", "latency", "interstitialFill", "interstitialLatency", "interstitialFailNext",
        "rewardedFill", "rewardedLatency", "rewardedFailNext", "rewardedRetry", "bannerFill", "bannerLatency", "bannerFailNext",
        "impressionsOnMainThread", "noRevenue", "ecpm.<unit>", "country.<ISO3>", "otherCountryFactor",
        "interstitialCap.<placement>", "rewardedCap.<placement>", "rewardTiming", "rewardDelay", "rewardName",
        "closeAfter", "videoSeconds", "answer", "answerDelay", "seed",
    ];

    private static double Number(string key, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            ? d
            : throw new FormatException(key + " must be a number, got \"" + value + "\"");

    private static double NonNegative(string key, string value)
    {
        var d = Number(key, value);
        return d >= 0 ? d : throw new FormatException(key + " must not be negative, got " + value);
    }

    private static double Fraction(string key, string value)
    {
        var d = Number(key, value);
        return d is >= 0 and <= 1 ? d : throw new FormatException(key + " must be from 0 to 1, got " + value);
    }

    private static int Count(string key, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException(key + " must be a whole number of 0 or more, got \"" + value + "\"");

    private static bool Bool(string key, string value) => value.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "" => true,
        "false" or "0" or "no" => false,
        _ => throw new FormatException(key + " must be true or false, got \"" + value + "\""),
    };
}
