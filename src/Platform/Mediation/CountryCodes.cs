/*
 * Turns three-letter country codes into two-letter ones through a table built from the runtime's
 * cultures on first use and then reused.
 */
using System.Globalization;

namespace Platform.Mediation;

/// <summary>Two-letter region codes for the device's three-letter country, as the SDK reports impressions.</summary>
internal static class CountryCodes
{
    private static readonly Lazy<IReadOnlyDictionary<string, string>> Table = new(Build);

    public static string TwoLetter(string threeLetter)
    {
        var key = (threeLetter ?? "").ToUpperInvariant();
        // A code missing from the table is cut to its first two characters, so XYZ gives XY; null
        // or empty gives an empty string.
        return Table.Value.TryGetValue(key, out var two) ? two : key.Length >= 2 ? key[..2] : key;
    }

    private static IReadOnlyDictionary<string, string> Build()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            try
            {
                var region = new RegionInfo(culture.Name);
                // Several cultures can share one region, and TryAdd lets the repeats pass.
                map.TryAdd(region.ThreeLetterISORegionName, region.TwoLetterISORegionName);
            }
            catch (ArgumentException)
            {
            }
        }
        return map;
    }
}
