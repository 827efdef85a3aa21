using Platform.Device;
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.content.pm.PackageManager": installed packages come from the device profile.</summary>
[JavaClassName("android.content.pm.PackageManager")]
public sealed class DesktopPackageManager
{
    /// <summary>A launcher intent for an installed package, or null (Java null) when it is not installed.</summary>
    public AndroidIntent? getLaunchIntentForPackage(string packageName)
    {
        if (packageName is null) throw new JavaException("java.lang.NullPointerException", "packageName");
        if (!DeviceProfile.Current.IsInstalled(packageName)) return null;
        return new AndroidIntent(AndroidIntent.ActionMain)
            .addCategory(AndroidIntent.CategoryLauncher)
            .setPackage(packageName)
            .addFlags(AndroidIntent.FlagActivityNewTask);
    }
}
