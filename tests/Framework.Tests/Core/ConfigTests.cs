/*
 * Covers loading the configuration and handing out typed nodes from its tree. A lookup finds a
 * live node in a cache or builds one from the tree, with defaults when data is missing or
 * unreadable, and Update changes live nodes in place. The cache does not keep nodes alive, so
 * tests that expect the same object hold a reference, and the collection test drops its references
 * on purpose. Log messages serve as evidence of what was built and how often.
 */
using System.Runtime.CompilerServices;
using Lumora;
using Lumora.Config;
using Lumora.Serialization.Json;
using Veyra;

namespace Framework.Tests.Core;

public class ConfigTests : CoreTestBase
{
    [Fact]
    public void A_missing_key_yields_one_default_node_while_it_is_alive()
    {
        var config = ConfigTools.LoadConfig("{\"other\":{\"value\":42}}");

        var first = config.GetConfigNode<PromoNode>("promo");
        var second = config.GetConfigNode<PromoNode>("promo");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.True(first!.enabled);
        Assert.Equal("default-host", first.host);
        // A single message shows that the defaults were built once and the second lookup came from
        // the cache.
        Assert.Single(Messages(LogLevel.Info), m => m == "Could not find property tree data under promo. Defaulting values!");

        var other = config.GetConfigNode<OtherNode>("other");
        Assert.Equal(42, other!.value);
        Assert.Same(other, config.GetConfigNode<OtherNode>("other"));
    }

    [Fact]
    public void Collected_nodes_are_rebuilt_from_the_current_tree()
    {
        var config = ConfigTools.LoadConfig("{\"other\":{\"value\":42}}");
        // The helper returns a weak reference, so this method holds nothing that would keep the
        // node alive.
        var node = LookUpAndDrop(config, "other");
        var fallback = LookUpAndDrop(config, "missing");
        Collect();
        // If the cache held strong references, these checks would fail.
        Assert.False(node.TryGetTarget(out _));
        Assert.False(fallback.TryGetTarget(out _));

        // No node is alive to be changed in place, so the 43 below has to come from a new node
        // built from the updated tree.
        config.Update(Json.GetPropertyTreeFromJson("{\"other\":{\"value\":43}}"));

        Assert.Equal(43, config.GetConfigNode<OtherNode>("other")!.value);
        config.GetConfigNode<OtherNode>("missing");
        // One message from the first lookup and one from the rebuild after collection.
        Assert.Equal(2, Messages(LogLevel.Info).Count(m => m == "Could not find property tree data under missing. Defaulting values!"));
    }

    [Fact]
    public void Asking_for_a_cached_node_as_another_type_logs_and_reads_it_again()
    {
        var config = ConfigTools.LoadConfig("{\"other\":{\"value\":42}}");
        config.GetConfigNode<OtherNode>("other");

        // The mismatch is logged as an error but still gives a usable node, which replaces the
        // cached one.
        var asPromo = config.GetConfigNode<PromoNode>("other");

        Assert.IsType<PromoNode>(asPromo);
        Assert.Contains("Requested property tree as type 'PromoNode' is incompatible with instance cache (type 'OtherNode'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.", Messages(LogLevel.Error));
        Assert.Same(asPromo, config.GetConfigNode<PromoNode>("other"));
    }

    [Fact]
    public void Node_keys_come_from_plain_object_types_only()
    {
        var key = JsonConfigNode.GetConfigKey(typeof(PlainNode));
        // The key is the full type name and the assembly name, without a version.
        Assert.Equal("Framework.Tests.Core.PlainNode, Framework.Tests", key);
        var config = ConfigTools.LoadConfig("{\"" + key + "\":{\"text\":\"from document\"}}");

        Assert.Equal("from document", config.GetConfigNode<PlainNode>()!.text);
        // OtherNode extends ConfigNode directly and gets no key from its type, so a lookup without
        // a key logs an error and returns null.
        Assert.Null(config.GetConfigNode<OtherNode>());
        Assert.Contains("Unable to retrieve config node key for config node of type 'Framework.Tests.Core.OtherNode'. Please provide config node explicitly for this type.", Messages(LogLevel.Error));
    }

    [Fact]
    public void Unreadable_node_data_gives_the_default_node()
    {
        var config = ConfigTools.LoadConfig("{\"broken\":{\"fromDefaults\":false},\"deep\":{\"path\":{\"value\":5}}}");

        var node = config.GetConfigNode<BrokenNode>("broken");

        // The document says false, so true proves that the values come from a default object. The
        // reader's exception is logged and does not reach the caller.
        Assert.True(node!.fromDefaults);
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Json deserialization exception.\n", StringComparison.Ordinal) && m.Contains("unreadable node"));
        // A slash in the key steps into nested objects: "deep/path" reads the value 5 two levels
        // down.
        Assert.Equal(5, config.GetConfigNode<OtherNode>("deep/path")!.value);
    }

    [Fact]
    public void A_live_update_changes_handed_out_nodes_in_place()
    {
        var config = ConfigTools.LoadConfig("{\"promo\":{\"enabled\":true,\"limits\":{\"maxPerDay\":3},\"placements\":[\"start\"]},\"frozen\":{\"enabled\":true}}");
        var promo = config.GetConfigNode<PromoNode>("promo")!;
        // These references are kept to prove later that the nested object and the list were
        // filled, not replaced.
        var limits = promo.limits;
        var placements = promo.placements;
        var frozen = config.GetConfigNode<FrozenNode>("frozen")!;
        var raised = 0;
        promo.UpdatedExternally += () => raised++;

        // The patch mixes cases: changed values, an explicit null that overwrites the default
        // host, a longer list, and an unknown field that is logged without stopping the rest.
        config.Update(Json.GetPropertyTreeFromJson(
            "{\"promo\":{\"enabled\":false,\"host\":null,\"limits\":{\"maxPerDay\":9},\"placements\":[\"start\",\"pause\"],\"nope\":1},\"frozen\":{\"enabled\":false}}"));

        Assert.False(promo.enabled);
        Assert.Null(promo.host);
        Assert.Same(limits, promo.limits);
        Assert.Equal(9, limits.maxPerDay);
        Assert.Same(placements, promo.placements);
        Assert.Equal(new[] { "start", "pause" }, placements);
        // Several fields changed, yet the hook and the event each fire once per update.
        Assert.Equal(1, promo.updates);
        Assert.Equal(1, raised);
        Assert.True(frozen.enabled);
        // The tree takes the new value even though the frozen node above keeps its old one.
        Assert.Equal("false", config.GetProperty("frozen/enabled", null));
        Assert.Contains("Could not find field `nope` for object of type <PromoNode>", Messages(LogLevel.Error));
    }

    [Fact]
    public void A_patch_that_adds_a_missing_node_reaches_its_default_object()
    {
        var config = ConfigTools.LoadConfig("{}");
        var promo = config.GetConfigNode<PromoNode>("promo")!;

        config.Update(Json.GetPropertyTreeFromJson("{\"promo\":{\"host\":\"patched\"}}"));

        // The default object is registered under its key, so data that arrives later reaches a
        // holder who asked before it existed.
        Assert.Equal("patched", promo.host);
        Assert.Same(promo, config.GetConfigNode<PromoNode>("promo"));
    }

    [Fact]
    public void Configuration_text_comes_from_the_resource_or_the_streaming_assets_copy()
    {
        Assert.Null(ConfigTools.LoadConfigText());
        Assert.Contains("Local config not found", Messages(LogLevel.Warning));
        // With no text to read, loading still gives a configuration, with an empty tree.
        Assert.Equal(0, ConfigTools.LoadConfig(true).PropertyTreeCount);

        const string builtIn = "{\"other\":{\"value\":1}}";
        UseBuiltInConfig(builtIn);
        // The flag compares the MD5 of the loaded text with this hash. It is refreshed by
        // LoadConfigText, which is why the text is loaded again after the hash changes.
        Lumora.Data.Config.ConfigHash.HashValue = Lumora.Utility.CryptographyUtility.MD5(builtIn);
        Assert.Equal(builtIn, ConfigTools.LoadConfigText());
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        Lumora.Data.Config.ConfigHash.HashValue = "stale";
        ConfigTools.LoadConfigText();
        Assert.False(ConfigTools.IsConfigFileUnchanged);

        var copy = Path.Combine(global::Veyra.Application.StreamingAssetsOverride!, "Core", "config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllText(copy, "{\"other\":{\"value\":2}}");
        // True prefers the streaming copy, while false reads the built-in resource even though the
        // copy exists.
        Assert.Equal("{\"other\":{\"value\":2}}", ConfigTools.LoadConfigText(true));
        Assert.Equal(builtIn, ConfigTools.LoadConfigText(false));

        // Arguments are evaluated from left to right, so the second call returns the configuration
        // that the first one loaded.
        Assert.Same(ConfigTools.LoadConfig(true), ConfigTools.LoadConfig());
    }

    [Fact]
    public void A_corrupted_configuration_is_reported_and_rethrown()
    {
        Assert.Throws<InvalidJsonFormatException>(() => ConfigTools.LoadConfig("{:}"));
        Assert.Contains("Corrupted config file. Check config.json.", Messages(LogLevel.Error));
    }

    [Fact]
    public void The_configuration_hash_comes_from_the_generated_class()
    {
        Lumora.Data.Config.ConfigHash.HashValue = "abc";
        Assert.Equal("abc", ConfigTools.GetConfigHash());
        Lumora.Data.Config.ConfigHash.HashValue = null;
        Assert.Null(ConfigTools.GetConfigHash());
    }

    /// <summary>
    /// Must not be inlined: the strong reference has to vanish with this method's stack frame, or
    /// the caller could keep the node alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<OtherNode> LookUpAndDrop(Config config, string key) => new(config.GetConfigNode<OtherNode>(key)!);

    private static void Collect()
    {
        // Repeated because an object with a finalizer is freed by a collection after its finalizer
        // has run.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
