/*
 * Ties the activity settings to the "activityConfig" member through Key; activityStateKey stays
 * "activity" unless the configuration overrides it.
 */
namespace Lumora.Config;

/// <summary>Settings of the framework's activity service.</summary>
public class ActivityConfig : ConfigNode
{
    public const string ConfigKey = "activityConfig";
    public const string DefaultAssetName = "Activity Config Node";

    public string activityStateKey = "activity";

    public override string Key => ConfigKey;
}
