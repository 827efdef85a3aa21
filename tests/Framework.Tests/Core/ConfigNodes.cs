/*
 * Defines the configuration nodes that the configuration tests read, update and break. Field
 * initialisers serve as the defaults a node keeps when the document has no value for them, so
 * changing one changes what those tests expect.
 */
using Lumora;
using Lumora.Config;
using Lumora.Serialization.Json;

namespace Framework.Tests.Core;

public sealed class Limits
{
    public int maxPerDay = 3;
    public float weight = 0.5f;
}

public class PromoNode : ConfigNode
{
    public bool enabled = true;
    public string host = "default-host";
    public Limits limits = new();
    public List<string> placements = new() { "start" };
    /// <summary>
    /// Counts calls of the update hook, so a test can see that one update calls it once.
    /// </summary>
    public int updates;
    public IComparable? rule;

    public override string Key => "promo";

    public override void OnContentExternallyUpdated() => updates++;
}

public class OtherNode : ConfigNode
{
    public int value = 7;

    public override string Key => "other";
}

public class FrozenNode : ConfigNode
{
    public bool enabled = true;

    public override string Key => "frozen";

    /// <summary>
    /// Opts out of live updates: the object keeps its values while the configuration tree changes.
    /// </summary>
    public override bool WantsExternalUpdates => false;
}

public class PlainNode : JsonConfigNode
{
    public string text = "plain default";
}

/// <summary>A node whose reader fails.</summary>
public class BrokenNode : ConfigNode, ICustomJsonSerialization
{
    public bool fromDefaults = true;

    public override string Key => "broken";

    public string Serialize() => "{}";

    /// <summary>
    /// Throws whatever the input, which forces the fallback to a default node.
    /// </summary>
    public void Deserialize(PropertyTree propertyTree) => throw new FormatException("unreadable node");
}
