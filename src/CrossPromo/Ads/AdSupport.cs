using Lumora.Serialization.Json;
using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>What the own ads share: the disposed-ad error, the contents text for the web view, the
/// lock-free event lists, the native calls and the click routine.</summary>
internal static class AdSupport
{
    public const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    public const string ContentAssetKey = "$asset_path_0$";

    public static CrossPromoService? Service => global::Core.GetService<CrossPromoService>();

    public static void ReportDisposed() => Exceptions.Throw(new InvalidOperationException(DisposedMessage));

    /// <summary>The web view's contents: the creative's local path under the key the host page reads.</summary>
    public static string Contents(string localContentAssetUrl) =>
        Json.SerializeToString(new Dictionary<string, string> { [ContentAssetKey] = localContentAssetUrl });

    /// <summary>Adds <paramref name="handler"/> with compare-and-swap, retrying until no other thread got in between.</summary>
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var combined = (T?)Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref field, combined, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var reduced = (T?)Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, reduced, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    public static void CallStatic(string className, string method, params object?[] args)
    {
        using var nativeClass = new JavaClass(className);
        nativeClass.CallStatic(method, args);
    }

    public static void SetListener(string className, Action<string, string, string> callback) =>
        CallStatic(className, "SetAdEventListener", new AndroidCallbackHandler(callback));

    /// <summary>Click handling as every web-view ad does it: the service's targets first, then <paramref name="raiseClicked"/>.</summary>
    public static async Task ClickAsync(AdUnit unit, DisplayedAdInfo info, Action raiseClicked)
    {
        try
        {
            var service = Service ?? throw new InvalidOperationException("The cross-promotion service is not running.");
            await service.ExecuteClickAsync(unit, info);
            raiseClicked();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e);
        }
    }

    /// <summary>Reports the impression to the service (which also advances the placement's queue).</summary>
    public static void ExecuteImpression(AdUnit unit, DisplayedAdInfo info)
    {
        var service = Service;
        if (service is null)
        {
            Log.Warning("[CP] Impression of an own " + unit + " ad not reported: the cross-promotion service is not running.");
            return;
        }
        service.ExecuteImpression(unit, info);
    }
}
