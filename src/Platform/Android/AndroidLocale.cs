/*
 * Pairs a language with a country and prints them in Java's underscore form, such as "en_US", or
 * just "en" when the country is empty.
 */
using Platform.Device;
using Platform.Java;

namespace Platform.Android;

/// <summary>"java.util.Locale": <c>getDefault()</c> answers the device profile's locale.</summary>
[JavaClassName("java.util.Locale")]
public sealed class AndroidLocale(string language, string country)
{
    public string getLanguage() => language;
    public string getCountry() => country;
    public string toString() => country.Length == 0 ? language : language + "_" + country;

    public override string ToString() => toString();

    internal sealed class Statics
    {
        public AndroidLocale getDefault()
        {
            // Read on each call, so a locale handed out earlier keeps its old values.
            var profile = DeviceProfile.Current;
            return new AndroidLocale(profile.Language, profile.Region);
        }
    }
}
