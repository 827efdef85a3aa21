/*
 * Checks how the "CoreAssets" node is read from configuration JSON: the defaults of absent values,
 * the stored values, and the older node type. A test first installs its JSON with UseBuiltInConfig
 * and then loads the configuration, since the load has to see that JSON. Node wraps both steps for
 * AssetsConfigNode, while the last test repeats them to ask for the older type under the same key.
 */
using Framework.Tests.Core;
using Lumora.Assets.Config;

namespace Framework.Tests.Assets;

/// <summary>The "CoreAssets" node as the configuration stores it.</summary>
public class ConfigNodeTests : CoreTestBase
{
    /// <summary>
    /// The JSON must hold a "CoreAssets" object: the null-forgiving operator only silences the
    /// compiler, so a missing node would surface later, when a test touches it.
    /// </summary>
    private static AssetsConfigNode Node(string json)
    {
        UseBuiltInConfig(json);
        var config = Lumora.Config.ConfigTools.LoadConfig(true);
        return config.GetConfigNode<AssetsConfigNode>(AssetsConfigNode.ConfigKey)!;
    }

    [Fact]
    public void A_stored_node_without_values_takes_the_defaults()
    {
        var node = Node("{\"CoreAssets\":{\"resources\":[{\"identifier\":\"r\",\"defaultVariant\":{}}]}}");

        Assert.Equal("CoreAssets", node.Key);
        Assert.Equal(60000, node.timeout);
        Assert.Equal(TimeSpan.FromDays(7), node.TemporaryResourcesRetentionTimeSpan);
        var variant = node.resources.Single().defaultVariant;
        Assert.Equal((1u, 1u, "", ""), (variant.requiredVersion, variant.versionInStreamingAssets, variant.identifier, variant.serverRelativePath));
        Assert.False(node.resources[0].HasVariants);
        // With no variants listed, GetVariants yields the default variant itself, not an equal
        // copy.
        Assert.Same(variant, node.resources[0].GetVariants().Single());
    }

    [Fact]
    public void Stored_values_are_read_and_the_retention_span_is_computed_once()
    {
        var node = Node("{\"CoreAssets\":{\"timeout\":1500,\"temporaryResourcesRetention\":2,\"serverConfig\":{\"url\":\"http://h/files/\"},"
            + "\"resources\":[{\"identifier\":\"s\",\"variants\":[{\"identifier\":\"a\",\"requiredVersion\":4,\"customServerConfig\":{\"url\":\"\"}}]}]}}");

        Assert.Equal(1500, node.timeout);
        Assert.Equal("http://h/files/", node.serverConfig!.url);
        Assert.Equal(TimeSpan.FromDays(2), node.TemporaryResourcesRetentionTimeSpan);
        // The span was already read as two days above, so raising the field to nine must no longer
        // change it.
        node.temporaryResourcesRetention = 9;
        Assert.Equal(TimeSpan.FromDays(2), node.TemporaryResourcesRetentionTimeSpan);
        var resource = node.resources.Single();
        Assert.True(resource.HasVariants);
        Assert.Equal(4u, resource.GetVariants().Single().requiredVersion);
    }

    [Fact]
    public void The_older_node_type_still_loads()
    {
#pragma warning disable CS0618
        UseBuiltInConfig("{\"CoreAssets\":{\"timeout\":5}}");
        var node = Lumora.Config.ConfigTools.LoadConfig(true).GetConfigNode<AssetsConfig>(AssetsConfigNode.ConfigKey)!;
        Assert.Equal(5, node.timeout);
        // Read through reflection because the message is otherwise only visible as a compiler
        // warning.
        var obsolete = (ObsoleteAttribute)Attribute.GetCustomAttribute(typeof(AssetsConfig), typeof(ObsoleteAttribute))!;
#pragma warning restore CS0618
        Assert.Equal("This type for Assets Config Node is obsolete. Use AssetsConfigNode instead.", obsolete.Message);
    }
}
