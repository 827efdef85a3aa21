/*
 * Lets the configuration set createEventSystem, which starts out true, through the node keyed
 * "inputConfig".
 */
namespace Lumora.Config;

/// <summary>Settings of the framework's input service.</summary>
public class InputConfig : ConfigNode
{
    public const string ConfigKey = "inputConfig";
    public const string DefaultAssetName = "Input Config Node";

    public bool createEventSystem = true;

    public override string Key => ConfigKey;
}
