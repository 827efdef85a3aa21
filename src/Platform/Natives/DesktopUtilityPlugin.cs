using Platform.Device;
using Platform.Java;

namespace Platform.Natives;

/// <summary>
/// The app's utility plugin that reports the device's country: the class-wide accessor
/// (field "instance", or "getInstance()") gives the plugin object, whose <c>getISOCountry()</c>
/// answers the device profile's three-letter code.
/// </summary>
public sealed class DesktopUtilityPlugin
{
    public const string JavaClassName = "com.tessaro.utility.UtilityPlugin";

    public Plugin instance { get; } = new();

    public Plugin getInstance() => instance;

    [JavaClassName(JavaClassName)]
    public sealed class Plugin
    {
        public string getISOCountry() => DeviceProfile.Current.Country;
    }
}
