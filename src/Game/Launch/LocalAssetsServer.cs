using Lumora.Serialization.Json;
using Platform;

/// <summary>
/// Points the shipped "CoreAssets" server, a loopback address, at the publisher backend this run
/// uses. Only the loaded configuration changes, in memory, before the services start: the built-in
/// configuration text stays as shipped, since its hash decides whether stored patches still apply.
/// </summary>
internal static class LocalAssetsServer
{
    public const string NodeKey = "CoreAssets";

    /// <summary>Re-points the server every time the framework is about to start.</summary>
    public static void Install() => Core.WillInitialize += OnWillInitialize;

    private static void OnWillInitialize()
    {
        if (PublisherEndpoints.BaseAddress is { } backend && Core.Config is { } config) Apply(config, backend);
    }

    /// <summary>Replaces the node's loopback server address by the same path on <paramref name="backend"/>.</summary>
    public static void Apply(Lumora.Config.Config config, Uri backend)
    {
        var configured = config.GetPropertyTree(NodeKey)?.GetPropertyTree("serverConfig")?.GetProperty("url", null);
        if (LocalAddress(configured, backend) is not { } address || address == configured) return;
        config.Update(Json.GetPropertyTreeFromJson(
            "{\"" + NodeKey + "\":{\"serverConfig\":{\"url\":\"" + Json.Escape(address) + "\"}}}"));
    }

    /// <summary>The path of a loopback <paramref name="configured"/> address on <paramref name="backend"/>; null for any other address.</summary>
    public static string? LocalAddress(string? configured, Uri backend)
    {
        if (!Uri.TryCreate(configured, UriKind.Absolute, out var uri) || !uri.IsLoopback) return null;
        return new Uri(backend, uri.PathAndQuery).ToString();
    }
}
