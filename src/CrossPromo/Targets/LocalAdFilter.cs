using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>Refuses ads for apps already installed on the device (the package manager has a launch intent for them).</summary>
public sealed class LocalAdFilter : IAdFilter
{
    public void Initialize() { }

    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args)
    {
        try
        {
            using var player = new JavaClass(VeyraPlayer.JavaClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", args.bundleId);
            return intent is null;
        }
        catch (Exception)
        {
            // Not knowing is no reason to hide an ad.
            return true;
        }
    }
}
