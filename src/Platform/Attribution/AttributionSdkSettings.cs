using System.Globalization;

namespace Platform.Attribution;

/// <summary>
/// How the attribution stand-in answers. Times are engine real time, so a headless host with a manual
/// clock controls them. The game reads them from <c>--attribution outcome=organic,delay=3</c>.
/// </summary>
public sealed class AttributionSdkSettings
{
    public const double DefaultDelaySeconds = 2;
    public const double DefaultLateDelaySeconds = 15;

    public ConversionOutcome Outcome { get; set; } = ConversionOutcome.Organic;

    /// <summary>Seconds from start to the conversion answer; null takes 2 s, or 15 s for a late answer.</summary>
    public double? DelaySeconds { get; set; }

    public string MediaSource { get; set; } = "desktop_network";

    public string Campaign { get; set; } = "desktop_campaign";

    public string Error { get; set; } = "Install attribution unavailable: server error 503";

    public double EffectiveDelaySeconds =>
        DelaySeconds ?? (Outcome == ConversionOutcome.Late ? DefaultLateDelaySeconds : DefaultDelaySeconds);

    /// <summary>The keys <see cref="TryParse"/> knows, for help texts.</summary>
    public const string Help =
        "outcome=organic|nonorganic|failure|silent|late, delay=SECONDS, media=SOURCE, campaign=NAME, error=TEXT";

    /// <summary>
    /// Reads "key=value" pairs separated by commas (keys: outcome, delay, media, campaign, error).
    /// Unknown keys and bad values are errors, so a typo on the command line is not silently ignored.
    /// </summary>
    public static bool TryParse(string text, out AttributionSdkSettings settings, out string error)
    {
        settings = new AttributionSdkSettings();
        error = "";
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0)
            {
                error = $"--attribution: \"{part}\" is not key=value ({Help}).";
                return false;
            }
            var key = part[..eq].Trim().ToLowerInvariant();
            var value = part[(eq + 1)..].Trim();
            switch (key)
            {
                case "outcome":
                    if (!TryParseOutcome(value, out var outcome))
                    {
                        error = $"--attribution: unknown outcome \"{value}\" (organic, nonorganic, failure, silent, late).";
                        return false;
                    }
                    settings.Outcome = outcome;
                    break;
                case "delay":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var delay) || !double.IsFinite(delay) || delay < 0)
                    {
                        error = $"--attribution: delay must be a number of seconds >= 0, not \"{value}\".";
                        return false;
                    }
                    settings.DelaySeconds = delay;
                    break;
                case "media":
                    settings.MediaSource = value;
                    break;
                case "campaign":
                    settings.Campaign = value;
                    break;
                case "error":
                    settings.Error = value;
                    break;
                default:
                    error = $"--attribution: unknown key \"{key}\" ({Help}).";
                    return false;
            }
        }
        return true;
    }

    private static bool TryParseOutcome(string value, out ConversionOutcome outcome)
    {
        switch (value.ToLowerInvariant().Replace("-", "").Replace("_", ""))
        {
            case "organic": outcome = ConversionOutcome.Organic; return true;
            case "nonorganic": outcome = ConversionOutcome.NonOrganic; return true;
            case "failure": case "fail": outcome = ConversionOutcome.Failure; return true;
            case "silent": case "none": outcome = ConversionOutcome.Silent; return true;
            case "late": outcome = ConversionOutcome.Late; return true;
            default: outcome = default; return false;
        }
    }
}
