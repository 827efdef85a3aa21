using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>
/// Opens addresses through the platform: a view intent started on the current activity, so the system
/// picks the browser or the app that claims the address. Addresses from the ad server are opened only when
/// they are absolute web addresses; the store-app form is built here and never taken from the server.
/// </summary>
internal static class ExternalAddress
{
    private const string ViewAction = "android.intent.action.VIEW";
    private const string StorePagePrefix = "market://details";

    /// <summary>The address as an absolute http or https address, or none.</summary>
    public static Uri? AsWebAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    /// <summary>Whether <paramref name="host"/> is the store host or one of its sub-domains.</summary>
    public static bool IsStoreHost(string host, string storeHost) =>
        !string.IsNullOrEmpty(storeHost)
        && (host.Equals(storeHost, StringComparison.OrdinalIgnoreCase)
            || host.EndsWith("." + storeHost, StringComparison.OrdinalIgnoreCase));

    /// <summary>Opens a web address; false when it is not one or nothing on the device could open it.</summary>
    public static bool OpenWeb(string? text) => AsWebAddress(text) is { } uri && Open(uri.AbsoluteUri);

    /// <summary>Opens the store app's page for the query of a store web address (its "?" included).</summary>
    public static bool OpenStorePage(Uri storeWebAddress) => Open(StorePagePrefix + storeWebAddress.Query);

    private static bool Open(string address)
    {
        try
        {
            using var uriClass = new JavaClass("android.net.Uri");
            using var uri = uriClass.CallStatic<JavaObject>("parse", address);
            using var intent = new JavaObject("android.content.Intent", ViewAction, uri);
            using var player = new JavaClass(VeyraPlayer.JavaClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            activity.Call("startActivity", intent);
            return true;
        }
        catch (JavaException)
        {
            // Nothing on the device claims the address; the caller's answer tells the service.
            return false;
        }
    }

    /// <summary>An address for the log without its query, where ad servers put device and campaign tokens.</summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(none)";
        var cut = text.IndexOfAny(['?', '#']);
        return cut < 0 ? text : text[..cut] + "?...";
    }
}
