using Platform.Java;
using Veyra;

namespace Platform.Android;

/// <summary>
/// The current activity ("android.app.Activity"): package manager, window manager and starting
/// activities. A view intent with a web address opens the user's browser through
/// <see cref="AndroidSystem.UrlLauncher"/>; store addresses ("market://details?...") open the
/// store's web page. Only http and https reach the desktop; anything else finds no activity,
/// as on a phone without an app for it.
/// </summary>
[JavaClassName("android.app.Activity")]
public sealed class DesktopActivity
{
    private readonly DesktopPackageManager _packageManager = new();
    private readonly DesktopWindowManager _windowManager = new();
    private readonly List<AndroidIntent> _started = new();

    /// <summary>Intents started successfully, oldest first.</summary>
    public IReadOnlyList<AndroidIntent> StartedIntents
    {
        get { lock (_started) return _started.ToArray(); }
    }

    public DesktopPackageManager getPackageManager() => _packageManager;

    public DesktopWindowManager getWindowManager() => _windowManager;

    public string getPackageName() => Device.DeviceProfile.Current.ApplicationId;

    public DesktopActivity getApplicationContext() => this;

    public void startActivity(AndroidIntent intent)
    {
        if (intent is null) throw new JavaException("java.lang.NullPointerException", "intent");
        var action = intent.Action ?? "";
        if (action == AndroidIntent.ActionView && intent.Data is { } data)
        {
            OpenAddress(intent, data.Text);
        }
        else if (action.StartsWith("android.settings.", StringComparison.Ordinal))
        {
            EngineLog.Info("[platform] No settings screens on the desktop; ignored " + intent);
        }
        else if (action == AndroidIntent.ActionMain && intent.Package is { } package && Device.DeviceProfile.Current.IsInstalled(package))
        {
            EngineLog.Info("[platform] Launch of " + package + " requested; the desktop has nothing to launch");
        }
        else
        {
            throw NoActivity(intent);
        }
        lock (_started) _started.Add(intent);
    }

    private static void OpenAddress(AndroidIntent intent, string text)
    {
        var address = text;
        if (text.StartsWith("market://details", StringComparison.OrdinalIgnoreCase))
        {
            var query = intent.Data!.getQuery();
            address = AndroidSystem.StoreWebAddress + (query is null ? "" : "?" + query);
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw NoActivity(intent);
        try
        {
            AndroidSystem.UrlLauncher.Open(uri);
        }
        catch (Exception ex) when (ex is not JavaException)
        {
            throw new JavaException("android.content.ActivityNotFoundException", "No browser could open " + uri + ": " + ex.Message, ex);
        }
    }

    private static JavaException NoActivity(AndroidIntent intent) =>
        new("android.content.ActivityNotFoundException", "No Activity found to handle " + intent);
}
