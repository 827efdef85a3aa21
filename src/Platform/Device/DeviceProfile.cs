using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Platform.Device;

/// <summary>
/// The desktop device the natives and SDK stand-ins pretend to run on: installed packages, screen,
/// country, locale, memory, advertising identifier and the application's identity.
/// <para>
/// Built from defaults (a phone), then a JSON file, then "key=value" overrides from the command
/// line; <see cref="Load"/> does all three and validates. Keys are the property names in camel
/// case ("screenWidth", "installedPackages", ...) plus "preset" ("phone" or "tablet"), which is
/// applied before the other keys of the same source. Every fault comes back as one
/// <see cref="DeviceProfileException"/> listing each problem.
/// </para>
/// </summary>
public sealed partial record DeviceProfile
{
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private sealed class State : Veyra.StaticState<State>
    {
        public volatile DeviceProfile Profile = new();
    }

    /// <summary>The profile the natives read. Replace it as a whole; <see cref="Reset"/> restores the defaults.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static DeviceProfile Current
    {
        get => State.Current.Profile;
        set => State.Current.Profile = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => State.Reset();

    /// <summary>Packages that answer a launch intent, besides the application itself.</summary>
    public IReadOnlyList<string> InstalledPackages { get; init; } = [];

    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 2340;
    public float Xdpi { get; init; } = 409.432f;
    public float Ydpi { get; init; } = 409.432f;

    /// <summary>Three-letter country code the device reports (as the utility plugin gives it).</summary>
    public string Country { get; init; } = "USA";

    /// <summary>Language and optional region, "en-US" or "en_US".</summary>
    public string Locale { get; init; } = "en-US";

    public int SystemMemoryMb { get; init; } = 4096;

    public string AdvertisingId { get; init; } = Guid.NewGuid().ToString("D");
    public bool LimitAdTracking { get; init; }

    /// <summary>When set, reading the advertising identifier reports this error instead of an identifier.</summary>
    public string? AdvertisingIdError { get; init; }

    /// <summary>The store billing library is built into the app (its listener class can be found by name).</summary>
    public bool HasBillingLibrary { get; init; } = true;

    public string ApplicationId { get; init; } = Veyra.Application.DefaultIdentifier;
    public string ApplicationVersion { get; init; } = Veyra.Application.DefaultVersion;

    /// <summary>Lower-case language part of <see cref="Locale"/>.</summary>
    public string Language => SplitLocale(Locale).Language;

    /// <summary>Upper-case region part of <see cref="Locale"/>, or empty.</summary>
    public string Region => SplitLocale(Locale).Region;

    /// <summary>Screen diagonal in inches from the pixel size and densities.</summary>
    public double DiagonalInches => Math.Sqrt(Math.Pow(ScreenHeight / (double)Ydpi, 2) + Math.Pow(ScreenWidth / (double)Xdpi, 2));

    /// <summary>True for the application itself and for every listed package (exact, case-sensitive).</summary>
    public bool IsInstalled(string packageName) =>
        packageName == ApplicationId || InstalledPackages.Contains(packageName, StringComparer.Ordinal);

    public static DeviceProfile Phone() => new();

    public static DeviceProfile Tablet() => new() { ScreenWidth = 1600, ScreenHeight = 2560, Xdpi = 320f, Ydpi = 320f, SystemMemoryMb = 6144 };

    /// <summary>Defaults, then the file (when given), then the overrides; validated.</summary>
    public static DeviceProfile Load(string? jsonPath, IEnumerable<string>? overrides = null)
    {
        var profile = new DeviceProfile();
        if (!string.IsNullOrEmpty(jsonPath)) profile = profile.WithFile(jsonPath);
        if (overrides is not null) profile = profile.WithOverrides(overrides);
        return profile;
    }

    /// <summary>This profile with the values of a JSON file on top.</summary>
    public DeviceProfile WithFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DeviceProfileException(path, ["cannot read the file: " + ex.Message], ex);
        }
        return WithJson(text, path);
    }

    /// <summary>This profile with the values of a JSON object on top.</summary>
    public DeviceProfile WithJson(string json, string source = "JSON")
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? " at line " + (line + 1) + ", position " + ((ex.BytePositionInLine ?? 0) + 1) : "";
            throw new DeviceProfileException(source, ["not valid JSON" + where + ": " + ex.Message], ex);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new DeviceProfileException(source, ["the document must be a JSON object, not " + document.RootElement.ValueKind]);
            var values = new List<(string Key, RawValue Value)>();
            foreach (var property in document.RootElement.EnumerateObject())
                values.Add((property.Name, RawValue.FromJson(property.Value)));
            return Apply(values, source);
        }
    }

    /// <summary>This profile with "key=value" pairs on top (installedPackages as a comma-separated list).</summary>
    public DeviceProfile WithOverrides(IEnumerable<string> pairs, string source = "command line")
    {
        var values = new List<(string Key, RawValue Value)>();
        var problems = new List<string>();
        foreach (var pair in pairs)
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0) problems.Add("\"" + pair + "\" is not of the form key=value");
            else values.Add((pair[..eq].Trim(), RawValue.FromText(pair[(eq + 1)..].Trim())));
        }
        if (problems.Count > 0) throw new DeviceProfileException(source, problems);
        return Apply(values, source);
    }

    public DeviceProfile WithOverrides(IEnumerable<KeyValuePair<string, string>> pairs, string source = "command line") =>
        WithOverrides(pairs.Select(p => p.Key + "=" + p.Value), source);

    /// <summary>Every problem with the values; empty when the profile is usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (ScreenWidth is < 1 or > 100_000) problems.Add("screenWidth must be from 1 to 100000 pixels, got " + ScreenWidth);
        if (ScreenHeight is < 1 or > 100_000) problems.Add("screenHeight must be from 1 to 100000 pixels, got " + ScreenHeight);
        if (!float.IsFinite(Xdpi) || Xdpi <= 0 || Xdpi > 10_000) problems.Add("xdpi must be above 0 and at most 10000, got " + Xdpi.ToString(CultureInfo.InvariantCulture));
        if (!float.IsFinite(Ydpi) || Ydpi <= 0 || Ydpi > 10_000) problems.Add("ydpi must be above 0 and at most 10000, got " + Ydpi.ToString(CultureInfo.InvariantCulture));
        if (Country is null || !CountryPattern().IsMatch(Country)) problems.Add("country must be a three-letter code such as \"USA\", got " + Quote(Country));
        if (Locale is null || !LocalePattern().IsMatch(Locale)) problems.Add("locale must be a language with an optional region such as \"en-US\", got " + Quote(Locale));
        if (SystemMemoryMb is < 1 or > 1_048_576) problems.Add("systemMemoryMb must be from 1 to 1048576, got " + SystemMemoryMb);
        if (AdvertisingId is null || !Guid.TryParseExact(AdvertisingId, "D", out _)) problems.Add("advertisingId must be a UUID such as \"" + ZeroAdvertisingId + "\", got " + Quote(AdvertisingId));
        if (ApplicationId is null || !PackagePattern().IsMatch(ApplicationId)) problems.Add("applicationId must be a package name such as \"com.example.game\", got " + Quote(ApplicationId));
        if (string.IsNullOrWhiteSpace(ApplicationVersion) || ApplicationVersion.Length > 64 || ApplicationVersion.Any(char.IsControl))
            problems.Add("applicationVersion must be a short non-empty text, got " + Quote(ApplicationVersion));
        if (AdvertisingIdError is not null && AdvertisingIdError.Any(c => char.IsControl(c) && c != '\n'))
            problems.Add("advertisingIdError must be plain text");
        foreach (var package in InstalledPackages ?? [])
            if (package is null || !PackagePattern().IsMatch(package))
                problems.Add("installedPackages entries must be package names such as \"com.example.app\", got " + Quote(package));
        return problems;
    }

    private DeviceProfile Apply(List<(string Key, RawValue Value)> values, string source)
    {
        var problems = new List<string>();
        var profile = this;
        foreach (var (key, value) in values.Where(v => string.Equals(v.Key, "preset", StringComparison.OrdinalIgnoreCase)))
        {
            var preset = value.Text?.ToLowerInvariant() switch
            {
                "phone" => Phone(),
                "tablet" => Tablet(),
                _ => null,
            };
            if (preset is null) problems.Add("preset must be \"phone\" or \"tablet\", got " + value.Describe());
            else profile = profile with { ScreenWidth = preset.ScreenWidth, ScreenHeight = preset.ScreenHeight, Xdpi = preset.Xdpi, Ydpi = preset.Ydpi, SystemMemoryMb = preset.SystemMemoryMb };
        }
        foreach (var (key, value) in values.Where(v => !string.Equals(v.Key, "preset", StringComparison.OrdinalIgnoreCase)))
        {
            try
            {
                profile = Set(profile, key, value);
            }
            catch (FormatException ex)
            {
                problems.Add(ex.Message);
            }
        }
        if (problems.Count == 0) problems.AddRange(profile.Validate());
        if (problems.Count > 0) throw new DeviceProfileException(source, problems);
        return profile;
    }

    private static DeviceProfile Set(DeviceProfile p, string key, RawValue v) => key.ToLowerInvariant() switch
    {
        "installedpackages" => p with { InstalledPackages = v.AsList("installedPackages") },
        "screenwidth" => p with { ScreenWidth = v.AsInt("screenWidth") },
        "screenheight" => p with { ScreenHeight = v.AsInt("screenHeight") },
        "xdpi" => p with { Xdpi = v.AsFloat("xdpi") },
        "ydpi" => p with { Ydpi = v.AsFloat("ydpi") },
        "country" => p with { Country = v.AsText("country").ToUpperInvariant() },
        "locale" => p with { Locale = v.AsText("locale") },
        "systemmemorymb" => p with { SystemMemoryMb = v.AsInt("systemMemoryMb") },
        "advertisingid" => p with { AdvertisingId = v.AsText("advertisingId") },
        "limitadtracking" => p with { LimitAdTracking = v.AsBool("limitAdTracking") },
        "advertisingiderror" => p with { AdvertisingIdError = v.AsOptionalText("advertisingIdError") },
        "hasbillinglibrary" => p with { HasBillingLibrary = v.AsBool("hasBillingLibrary") },
        "applicationid" => p with { ApplicationId = v.AsText("applicationId") },
        "applicationversion" => p with { ApplicationVersion = v.AsText("applicationVersion") },
        _ => throw new FormatException("unknown key \"" + key + "\" (known: preset, " + string.Join(", ", KnownKeys) + ")"),
    };

    private static readonly string[] KnownKeys =
    [
        "installedPackages", "screenWidth", "screenHeight", "xdpi", "ydpi", "country", "locale", "systemMemoryMb",
        "advertisingId", "limitAdTracking", "advertisingIdError", "hasBillingLibrary", "applicationId", "applicationVersion",
    ];

    private static (string Language, string Region) SplitLocale(string locale)
    {
        var parts = (locale ?? "").Split('-', '_');
        return (parts[0].ToLowerInvariant(), parts.Length > 1 ? parts[1].ToUpperInvariant() : "");
    }

    private static string Quote(string? text) => text is null ? "null" : "\"" + text + "\"";

    [GeneratedRegex("^[A-Za-z]{3}$")]
    private static partial Regex CountryPattern();

    [GeneratedRegex("^[A-Za-z]{2,3}([-_]([A-Za-z]{2}|[0-9]{3}))?$")]
    private static partial Regex LocalePattern();

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();
}
