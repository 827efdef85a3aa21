using Platform.Java;
using Veyra;

namespace Platform.Android;

/// <summary>
/// The Android system classes every phone has, registered in <see cref="JavaRegistry"/> under
/// their Java names, and the desktop settings behind them.
/// </summary>
public static class AndroidSystem
{
    public const string DefaultStoreWebAddress = "https://play.google.com/store/apps/details";

    private sealed class State : StaticState<State>
    {
        public volatile DesktopActivity Activity = new();
        public volatile IUrlLauncher UrlLauncher = new SystemUrlLauncher();
        public volatile string StoreWebAddress = DefaultStoreWebAddress;
    }

    private static State S => State.Current;

    public static DesktopActivity Activity => S.Activity;

    /// <summary>Opens web addresses for view intents; tests replace it so nothing is opened.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static IUrlLauncher UrlLauncher
    {
        get => S.UrlLauncher;
        set => S.UrlLauncher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Web page that store addresses ("market://details?id=...") open on the desktop.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static string StoreWebAddress
    {
        get => S.StoreWebAddress;
        set => S.StoreWebAddress = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new activity, the system launcher, the default store address.</summary>
    public static void Reset()
    {
        State.Reset();
    }

    internal static void RegisterClasses(JavaRegistry.State registry)
    {
        registry.Register(VeyraPlayer.JavaClassName, new JavaNativeTable()
            .Field("currentActivity", () => Activity)
            .Method("SendMessageToSceneObject", args =>
            {
                if (args.Length != 3 || args[0] is not string name || args[1] is not string method || (args[2] is not (string or null)))
                    throw new JavaMethodNotFoundException(VeyraPlayer.JavaClassName, "SendMessageToSceneObject", "takes (String, String, String)");
                VeyraPlayer.SendMessageToSceneObject(name, method, (string?)args[2] ?? "");
                return null;
            }));
        registry.Register("android.app.Activity");
        registry.Register("android.content.pm.PackageManager");
        registry.Register("android.view.WindowManager");
        registry.Register("android.view.Display");
        registry.Register("android.content.Intent", AndroidIntent.Statics(), typeof(AndroidIntent));
        registry.Register("android.net.Uri", new AndroidUri.Statics());
        registry.Register("android.os.Bundle", null, typeof(AndroidBundle));
        registry.Register("android.util.DisplayMetrics", null, typeof(AndroidDisplayMetrics));
        registry.Register("java.util.Locale", new AndroidLocale.Statics(), typeof(AndroidLocale));
        registry.Register("java.util.ArrayList", null, _ => new JavaList([]));
    }
}
