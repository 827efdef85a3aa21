using Lumora.Serialization.Json;
using Platform;
using Platform.Android;

/// <summary>
/// Points the shipped ad-server node ("CrossPromo.Kestrel"), whose addresses are loopback ones, at the publisher
/// backend this run uses, in the loaded configuration only (as <see cref="LocalAssetsServer"/> does for the assets),
/// and opens store pages on that backend, so an own ad's click never leaves the machine.
/// </summary>
internal static class LocalCrossPromoServer
{
    public const string NodeKey = "CrossPromo.Kestrel";

    /// <summary>Re-points the node every time the framework is about to start.</summary>
    public static void Install() => Core.WillInitialize += OnWillInitialize;

    private static void OnWillInitialize()
    {
        if (PublisherEndpoints.BaseAddress is { } backend && Core.Config is { } config) Apply(config, backend);
    }

    /// <summary>Replaces each loopback address of the node by the same path on <paramref name="backend"/>.</summary>
    public static void Apply(Lumora.Config.Config config, Uri backend)
    {
        var node = config.GetPropertyTree(NodeKey);
        if (node is null) return;
        var changes = new List<string>();
        foreach (var field in (ReadOnlySpan<string>)["serviceUrl", "bannerHtmlContainer"])
        {
            var configured = node.GetProperty(field, null);
            if (LocalAssetsServer.LocalAddress(configured, backend) is { } address && address != configured)
                changes.Add("\"" + field + "\":\"" + Json.Escape(address) + "\"");
        }
        if (changes.Count == 0) return;
        config.Update(Json.GetPropertyTreeFromJson("{\"" + NodeKey + "\":{" + string.Join(",", changes) + "}}"));
    }

    /// <summary>Store addresses ("market://details?...") open the backend's own store page.</summary>
    public static void UseStorePageOf(Uri backend) => AndroidSystem.StoreWebAddress = new Uri(backend, "/store/apps/details").ToString();
}
