using Platform.Java;

namespace Platform.Android;

/// <summary>
/// The Android system classes every phone has, registered in <see cref="JavaRegistry"/> under
/// their Java names, and the desktop settings behind them.
/// </summary>
public static class AndroidSystem
{
    public const string DefaultStoreWebAddress = "https://play.google.com/store/apps/details";

    private static volatile DesktopActivity _activity = new();
    private static volatile IUrlLauncher _urlLauncher = new SystemUrlLauncher();
    private static volatile string _storeWebAddress = DefaultStoreWebAddress;

    public static DesktopActivity Activity => _activity;

    /// <summary>Opens web addresses for view intents; tests replace it so nothing is opened.</summary>
    public static IUrlLauncher UrlLauncher
    {
        get => _urlLauncher;
        set => _urlLauncher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Web page that store addresses ("market://details?id=...") open on the desktop.</summary>
    public static string StoreWebAddress
    {
        get => _storeWebAddress;
        set => _storeWebAddress = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new activity, the system launcher, the default store address.</summary>
    public static void Reset()
    {
        _activity = new DesktopActivity();
        _urlLauncher = new SystemUrlLauncher();
        _storeWebAddress = DefaultStoreWebAddress;
    }

    internal static void RegisterClasses()
    {
        JavaRegistry.Register(VeyraPlayer.JavaClassName, new JavaNativeTable()
            .Field("currentActivity", () => Activity)
            .Method("SendMessageToSceneObject", args =>
            {
                if (args.Length != 3 || args[0] is not string name || args[1] is not string method || (args[2] is not (string or null)))
                    throw new JavaMethodNotFoundException(VeyraPlayer.JavaClassName, "SendMessageToSceneObject", "takes (String, String, String)");
                VeyraPlayer.SendMessageToSceneObject(name, method, (string?)args[2] ?? "");
                return null;
            }));
        JavaRegistry.Register("android.app.Activity");
        JavaRegistry.Register("android.content.pm.PackageManager");
        JavaRegistry.Register("android.view.WindowManager");
        JavaRegistry.Register("android.view.Display");
        JavaRegistry.Register("android.content.Intent", AndroidIntent.Statics(), typeof(AndroidIntent));
        JavaRegistry.Register("android.net.Uri", new AndroidUri.Statics());
        JavaRegistry.Register("android.os.Bundle", null, typeof(AndroidBundle));
        JavaRegistry.Register("android.util.DisplayMetrics", null, typeof(AndroidDisplayMetrics));
        JavaRegistry.Register("java.util.Locale", new AndroidLocale.Statics(), typeof(AndroidLocale));
        JavaRegistry.Register("java.util.ArrayList", null, _ => new JavaList([]));
    }
}
