/*
 * Asks Android's package manager, through the current activity, for an app's launch intent and
 * treats a non-null answer as installed. IsFbInstalled runs that lookup over a fixed list of
 * package names and stops at the first hit. Initialize publishes this object as the shared
 * instance, replacing any earlier one.
 */
using Platform.Java;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>Tells whether given apps are installed, through the current activity's package manager.</summary>
public class WhitelistMechanism : Behaviour
{
    private static string[] SocialPackages => ["com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana"];

    private sealed class State : StaticState<State>
    {
        public WhitelistMechanism? Instance;
    }

    public static WhitelistMechanism? instance { get => State.Current.Instance; internal set => State.Current.Instance = value; }

    public void Initialize() => instance = this;

    internal static void ResetStatics() => State.Reset();

    public bool IsFbInstalled()
    {
        foreach (var package in SocialPackages)
        {
            if (HasApp(package)) return true;
        }
        return false;
    }

    public bool HasApp(string productName)
    {
        try
        {
            using var player = new JavaClass(VeyraPlayer.JavaClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            // Android returns null for a package that is not installed and also for one with no
            // launchable activity.
            using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", productName);
            return intent is not null;
        }
        catch (JavaException)
        {
            // A Java exception during the lookup gives the same false as a missing app.
            return false;
        }
    }
}
