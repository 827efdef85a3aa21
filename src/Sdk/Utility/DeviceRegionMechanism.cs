/*
 * Finds the device's country by asking the Java utility plugin for its three-letter code and
 * translating that through a fixed table. GetDeviceLocalization makes the Java calls and passes
 * the result, or null after a Java exception, to ConvertISO3ToISO2. That static method needs no
 * device and can be called by itself. Both share one fallback country, so callers receive a usable
 * code rather than null.
 */
using Platform.Java;
using Platform.Natives;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>The device's two-letter country code, from the utility plugin's three-letter one.</summary>
public class DeviceRegionMechanism : Behaviour
{
    /// <summary>
    /// Also the result for a real country that the table lacks, so "US" does not prove that the
    /// device is there.
    /// </summary>
    public const string FallbackCountry = "US";

    /// <summary>
    /// Builds a new array at each access, so read it once per lookup, as the foreach does.
    /// Three-letter codes must be in upper case, because the search compares them exactly with an
    /// upper-cased input.
    /// </summary>
    private static (string Iso3, string Iso2)[] Table =>
    [
        ("AFG", "AF"), ("ALB", "AL"), ("ARE", "AE"), ("ARG", "AR"), ("ARM", "AM"), ("AUS", "AU"), ("AUT", "AT"), ("AZE", "AZ"),
        ("BEL", "BE"), ("BGD", "BD"), ("BGR", "BG"), ("BHR", "BH"), ("BIH", "BA"), ("BLR", "BY"), ("BLZ", "BZ"), ("BOL", "BO"),
        ("BRA", "BR"), ("BRN", "BN"), ("CAN", "CA"), ("CHE", "CH"), ("CHL", "CL"), ("CHN", "CN"), ("COL", "CO"), ("CRI", "CR"),
        ("CZE", "CZ"), ("DEU", "DE"), ("DNK", "DK"), ("DOM", "DO"), ("DZA", "DZ"), ("ECU", "EC"), ("EGY", "EG"), ("ESP", "ES"),
        ("EST", "EE"), ("ETH", "ET"), ("FIN", "FI"), ("FRA", "FR"), ("FRO", "FO"), ("GBR", "GB"), ("GEO", "GE"), ("GRC", "GR"),
        ("GRL", "GL"), ("GTM", "GT"), ("HKG", "HK"), ("HND", "HN"), ("HRV", "HR"), ("HUN", "HU"), ("IDN", "ID"), ("IND", "IN"),
        ("IRL", "IE"), ("IRN", "IR"), ("IRQ", "IQ"), ("ISL", "IS"), ("ISR", "IL"), ("ITA", "IT"), ("JAM", "JM"), ("JOR", "JO"),
        ("JPN", "JP"), ("KAZ", "KZ"), ("KEN", "KE"), ("KGZ", "KG"), ("KHM", "KH"), ("KOR", "KR"), ("KWT", "KW"), ("LAO", "LA"),
        ("LBN", "LB"), ("LBY", "LY"), ("LIE", "LI"), ("LKA", "LK"), ("LTU", "LT"), ("LUX", "LU"), ("LVA", "LV"), ("MAC", "MO"),
        ("MAR", "MA"), ("MCO", "MC"), ("MDV", "MV"), ("MEX", "MX"), ("MKD", "MK"), ("MLT", "MT"), ("MNE", "ME"), ("MNG", "MN"),
        ("MYS", "MY"), ("NGA", "NG"), ("NIC", "NI"), ("NLD", "NL"), ("NOR", "NO"), ("NPL", "NP"), ("NZL", "NZ"), ("OMN", "OM"),
        ("PAK", "PK"), ("PAN", "PA"), ("PER", "PE"), ("PHL", "PH"), ("POL", "PL"), ("PRI", "PR"), ("PRT", "PT"), ("PRY", "PY"),
        ("QAT", "QA"), ("ROU", "RO"), ("RUS", "RU"), ("RWA", "RW"), ("SAU", "SA"), ("SCG", "CS"), ("SEN", "SN"), ("SGP", "SG"),
        ("SLV", "SV"), ("SRB", "RS"), ("SVK", "SK"), ("SVN", "SI"), ("SWE", "SE"), ("SYR", "SY"), ("TAJ", "TJ"), ("TJK", "TJ"),
        ("THA", "TH"), ("TKM", "TM"), ("TTO", "TT"), ("TUN", "TN"), ("TUR", "TR"), ("TWN", "TW"), ("UKR", "UA"), ("URY", "UY"),
        ("USA", "US"), ("UZB", "UZ"), ("VEN", "VE"), ("VNM", "VN"), ("YEM", "YE"), ("ZAF", "ZA"), ("ZWE", "ZW"),
    ];

    public string GetDeviceLocalization()
    {
        string? iso3;
        try
        {
            // The Java handles are released when the try block is left, also on an exception; the
            // string has been copied into iso3 by then.
            using var plugin = new JavaClass(DesktopUtilityPlugin.JavaClassName);
            using var utility = plugin.GetStatic<JavaObject>("instance");
            iso3 = utility.Call<string>("getISOCountry");
        }
        catch (JavaException)
        {
            // A Java failure is treated like a missing code and ends in the fallback; exceptions
            // of other types pass to the caller.
            iso3 = null;
        }
        return ConvertISO3ToISO2(iso3);
    }

    /// <summary>Two-letter code for a three-letter one; unknown and missing codes give "US".</summary>
    public static string ConvertISO3ToISO2(string? iso3)
    {
        if (string.IsNullOrEmpty(iso3)) return FallbackCountry;
        // Culture-independent upper-casing keeps the match the same under every device language:
        // "deu" becomes "DEU" and gives "DE".
        var code = iso3.ToUpperInvariant();
        foreach (var (three, two) in Table)
        {
            // The scan stops at the first match, so with a repeated three-letter code the earlier
            // row would win.
            if (three == code) return two;
        }
        return FallbackCountry;
    }
}
