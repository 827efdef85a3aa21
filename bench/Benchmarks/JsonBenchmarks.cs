/*
 * Compares parsing and writing of two generated JSON texts, one small and one large. Setup builds
 * both texts from JsonDocuments and parses each into a PropertyTree and a JsonDocument; the parse
 * benchmarks start again from the text, while the write benchmarks reuse those parsed forms. Each
 * of the four categories has one System.Text.Json baseline, so ratios are taken within a category
 * only. JsonInterleaved runs the same methods outside BenchmarkDotNet and calls Setup itself, so
 * the benchmarks must depend on nothing but Setup.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumora;
using Lumora.Serialization.Json;

namespace Benchmarks;

/// <summary>
/// The framework's JSON reader and tree writer against System.Text.Json on a framework
/// configuration document and a ~1 MB cross-promotion queue response.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private string _config = "";
    private string _queue = "";
    private PropertyTree _configTree = null!;
    private PropertyTree _queueTree = null!;
    /// <summary>
    /// Both documents stay open until Cleanup because the write baselines read them on every call,
    /// and a disposed JsonDocument throws.
    /// </summary>
    private JsonDocument _configDocument = null!;
    private JsonDocument _queueDocument = null!;

    [GlobalSetup]
    public void Setup()
    {
        Veyra.EngineLog.ConsoleEnabled = false;
        _config = JsonDocuments.FrameworkConfiguration();
        _queue = JsonDocuments.QueueResponse(1_000_000);
        // Parsed ahead of the timing, so the write benchmarks measure writing alone.
        _configTree = Json.GetPropertyTreeFromJson(_config);
        _queueTree = Json.GetPropertyTreeFromJson(_queue);
        _configDocument = JsonDocument.Parse(_config);
        _queueDocument = JsonDocument.Parse(_queue);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _configDocument.Dispose();
        _queueDocument.Dispose();
    }

    /// <summary>
    /// JsonInterleaved finds this method and five others by name and binds them to
    /// Func&lt;object?&gt;. They must stay public, take no parameters and return a reference type;
    /// an int result would make the binding throw.
    /// </summary>
    [Benchmark, BenchmarkCategory("ParseConfig")]
    public PropertyTree ParseConfig() => Json.GetPropertyTreeFromJson(_config);

    [Benchmark(Baseline = true), BenchmarkCategory("ParseConfig")]
    public int ParseConfig_JsonDocument()
    {
        // Disposed inside the measurement, since JsonDocument rents pooled buffers and returning
        // them is part of its cost.
        using var d = JsonDocument.Parse(_config);
        // Counts only the root's own members, 12 for this text, so the returned value adds almost
        // nothing to the parse time.
        return d.RootElement.GetPropertyCount();
    }

    [Benchmark, BenchmarkCategory("ParseConfig")]
    public JsonNode? ParseConfig_JsonNode() => MaterializedNode(_config);

    // Small trees keep their members in an array until a caller asks for the maps; this is the
    // cost when every map is asked for.
    [Benchmark, BenchmarkCategory("ParseConfig")]
    public PropertyTree ParseConfig_AllMaps() => WithAllMaps(Json.GetPropertyTreeFromJson(_config));

    /// <summary>
    /// Writes the tree as the parser left it: the AllMaps benchmarks work on trees they parse
    /// themselves, so this shared one never passes through WithAllMaps.
    /// </summary>
    [Benchmark, BenchmarkCategory("WriteConfig")]
    public string WriteConfig() => Json.GetJsonFromPropertyTree(_configTree);

    [Benchmark(Baseline = true), BenchmarkCategory("WriteConfig")]
    public string WriteConfig_Utf8JsonWriter() => WriteWithUtf8JsonWriter(_configDocument, _config.Length);

    [Benchmark, BenchmarkCategory("ParseQueue")]
    public PropertyTree ParseQueue() => Json.GetPropertyTreeFromJson(_queue);

    [Benchmark(Baseline = true), BenchmarkCategory("ParseQueue")]
    public int ParseQueue_JsonDocument()
    {
        using var d = JsonDocument.Parse(_queue);
        return d.RootElement.GetPropertyCount();
    }

    [Benchmark, BenchmarkCategory("ParseQueue")]
    public JsonNode? ParseQueue_JsonNode() => MaterializedNode(_queue);

    [Benchmark, BenchmarkCategory("ParseQueue")]
    public PropertyTree ParseQueue_AllMaps() => WithAllMaps(Json.GetPropertyTreeFromJson(_queue));

    [Benchmark, BenchmarkCategory("WriteQueue")]
    public string WriteQueue() => Json.GetJsonFromPropertyTree(_queueTree);

    [Benchmark(Baseline = true), BenchmarkCategory("WriteQueue")]
    public string WriteQueue_Utf8JsonWriter() => WriteWithUtf8JsonWriter(_queueDocument, _queue.Length);

    // A DOM whose nodes all exist, like the property tree (JsonNode builds children lazily).
    private static JsonNode? MaterializedNode(string text)
    {
        var node = JsonNode.Parse(text);
        // Walking the nodes is what creates them; without this step the benchmark would time
        // little more than the initial parse.
        Touch(node);
        return node;

        static void Touch(JsonNode? n)
        {
            // Scalars and JSON nulls match neither case and end the recursion.
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Touch(v); break;
                case JsonArray a: foreach (var v in a) Touch(v); break;
            }
        }
    }

    /// <summary>
    /// Reads the map properties for their side effect of building the maps, then returns the same
    /// tree so the result counts as used. The count checks skip nodes with no members of that sort,
    /// so no map is requested for them.
    /// </summary>
    private static PropertyTree WithAllMaps(PropertyTree tree)
    {
        if (tree.PropertyCount > 0) _ = tree.properties;
        if (tree.PropertyTreeCount > 0)
            foreach (var (_, child) in tree.propertyTrees) WithAllMaps(child);
        return tree;
    }

    private static string WriteWithUtf8JsonWriter(JsonDocument document, int sizeHint)
    {
        // The hint is the source length in characters. It is only a starting capacity: the buffer
        // grows if the writer's escaping makes the output longer, as when "&" becomes a
        // six-character escape.
        var buffer = new ArrayBufferWriter<byte>(sizeHint + 64);
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes; otherwise the string could be cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            document.WriteTo(writer);
        }
        // Decoded to a string because the framework's writer returns one too, so both sides pay
        // for the same kind of result.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>Documents shaped like the framework's real inputs.</summary>
public static class JsonDocuments
{
    /// <summary>
    /// Builds the text without random values, so it is identical on every call. It mixes nesting,
    /// empty strings and arrays, numbers, booleans, an escaped line break, and keys that contain
    /// dots, a comma and a space.
    /// </summary>
    public static string FrameworkConfiguration()
    {
        var sb = new StringBuilder();
        sb.Append("{\"servicesFacade\":{\"initializeCoreAutomatically\":true,\"remoteConfigHandlerTypeName\":\"Lumora.Initialization.PluginsRemoteConfigHandler\",")
          .Append("\"waitForRemoteConfig\":false,\"servicesConfig\":{\"assetsServiceType\":\"\",\"advertsServiceType\":\"\",\"audioServiceType\":\"\",\"dataServiceType\":\"\",")
          .Append("\"localizationServiceType\":\"\",\"loggerConfiguratorServiceType\":\"\",\"pluginsServiceType\":\"\",\"stateServiceType\":\"\",\"storeServiceType\":\"\",\"dateTimeServiceType\":\"\"},")
          .Append("\"ignoredInitializationFailureTypes\":[]},")
          .Append("\"diagnostics\":{\"throwExceptions\":\"false\"},\"activityConfig\":{\"activityStateKey\":\"activity\"},\"inputConfig\":{\"createEventSystem\":true},")
          .Append("\"PluginsRemoteHandlerConfig\":{\"coreDiffKey\":\"CORE_CONFIG_DIFF\"},")
          .Append("\"CoreAssets\":{\"useThisConfig\":true,\"resources\":[");
        for (var i = 0; i < 24; i++)
        {
            if (i > 0) sb.Append(',');
            // The md5 field is filler: 8 bytes of i * 7919 as 16 hex digits, so entry 1 gives
            // "ef1e000000000000" on a little-endian machine. requiredVersion cycles from 1 to 5.
            sb.Append("{\"identifier\":\"bundle_").Append(i).Append("\",\"variants\":[{\"platform\":\"Android\",\"url\":\"https://assets.example.invalid/bundles/android/bundle_")
              .Append(i).Append(".bundle\",\"requiredVersion\":").Append(i % 5 + 1).Append(",\"streamingAssetsPath\":\"\",\"versionInStreamingAssets\":1,\"md5\":\"")
              .Append(Convert.ToHexStringLower(BitConverter.GetBytes(i * 7919L))).Append("\"}]}");
        }
        sb.Append("]},\"CrossPromo\":{\"enabled\":true,\"interstitialPlacements\":[\"level_end\",\"pause\"],\"bannerRefreshSeconds\":30.5,\"maxCachedCreatives\":12},")
          .Append("\"CrossPromo.Kestrel\":{\"serverUrl\":\"http://127.0.0.1:5000/\",\"queueTimeoutSeconds\":10,\"appKey\":\"quorra-dart\"},")
          .Append("\"consent\":{\"autoAsk\":[\"PrivacyPolicy\",\"Analytics\"],\"policyVersion\":3},\"consentScreen\":{\"title\":\"Your privacy\",\"body\":\"We use data to improve the game.\\nTap to read more.\"},")
          .Append("\"core_applicationMetadata\":{\"storeId\":\"com.quorra.dart3d\",\"privacyPolicyUrl\":\"https://example.invalid/privacy\",\"termsUrl\":\"https://example.invalid/terms\"},")
          .Append("\"Lumora.FilteredLoggerConfigurator.LoggerConfiguratorConfigNode, Lumora.Framework\":{\"releaseBuildFilterSettings\":{\"outputType\":\"Lumora.FilteredLogger.Output.VeyraOutput\",\"typeFilter\":6,\"autogenerateCategories\":true},")
          .Append("\"customCategories\":[{\"category\":\"Lumora.Assets\",\"logTypeFilter\":7,\"minimumPriority\":0},{\"category\":\"Lumora.CrossPromo\",\"logTypeFilter\":6,\"minimumPriority\":1}]}}");
        return sb.ToString();
    }

    /// <summary>
    /// Returns at least approximateBytes characters, unless the closing brackets alone make up the
    /// difference. The text is pure ASCII, so characters and UTF-8 bytes are equal in number. An
    /// argument of 0 gives an empty queues array.
    /// </summary>
    public static string QueueResponse(int approximateBytes)
    {
        // The fixed seed makes each call produce the same text, which a comparison between two
        // builds relies on. Adding or moving a random call changes the values after it.
        var random = new Random(42);
        var sb = new StringBuilder(approximateBytes + 4096);
        sb.Append("{\"status\":\"ok\",\"serverTime\":1718000000,\"queues\":[");
        var placements = new[] { "interstitial", "rewarded", "banner", "embedded_square" };
        var ad = 0;
        // Length is checked only between queues, so the last one is always finished and the text
        // overshoots by up to one queue of 40 ads.
        for (var q = 0; sb.Length < approximateBytes; q++)
        {
            if (q > 0) sb.Append(',');
            sb.Append("{\"placement\":\"").Append(placements[q % placements.Length]).Append("\",\"ttl\":3600,\"ads\":[");
            // ad keeps counting across queues while a restarts, so ids stay unique: the second
            // queue begins at ad-40.
            for (var a = 0; a < 40; a++, ad++)
            {
                if (a > 0) sb.Append(',');
                // The invariant culture is needed for valid JSON; a culture with decimal commas
                // would write 7.25 as 7,25.
                sb.Append("{\"id\":\"ad-").Append(ad).Append("\",\"campaignId\":").Append(random.Next(1000, 99999))
                  .Append(",\"appStoreId\":\"com.publisher.game").Append(ad % 17).Append("\",\"priority\":").Append((random.NextDouble() * 10).ToString("0.###", CultureInfo.InvariantCulture))
                  .Append(",\"rewarded\":").Append(ad % 3 == 0 ? "true" : "false").Append(",\"frequencyCap\":null")
                  .Append(",\"title\":\"Play \\\"Game ").Append(ad % 17).Append("\\\" now! \\u00e9\\u00e8\"")
                  .Append(",\"creatives\":[");
                // Three creatives per ad, growing with c: html at 320x480, image at 640x960, video
                // at 960x1440.
                for (var c = 0; c < 3; c++)
                {
                    if (c > 0) sb.Append(',');
                    sb.Append("{\"type\":\"").Append(c == 0 ? "html" : c == 1 ? "image" : "video").Append("\",\"url\":\"https://cdn.example.invalid/creatives/")
                      .Append(ad).Append('/').Append(c).Append(".bin\",\"md5\":\"").Append(Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64())))
                      .Append("\",\"width\":").Append(320 * (c + 1)).Append(",\"height\":").Append(480 * (c + 1)).Append(",\"version\":").Append(random.Next(1, 9)).Append('}');
                }
                sb.Append("],\"impressionUrls\":[\"https://track.example.invalid/imp?ad=").Append(ad).Append("&src=cp\",\"https://track.example.invalid/imp2?ad=").Append(ad)
                  .Append("\"],\"clickUrl\":\"https://track.example.invalid/click?ad=").Append(ad).Append("&redirect=https%3A%2F%2Fstore.example.invalid\"")
                  .Append(",\"targeting\":{\"countries\":[\"US\",\"DE\",\"FR\"],\"minOs\":24,\"excludeInstalled\":true}}");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
