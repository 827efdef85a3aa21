using Lumora.Config;

namespace Lumora.Privacy.Configuration;

/// <summary>The consent service's settings: the views per consent kind, the management view and the status store.</summary>
public class ConsentConfigNode : ConfigNode
{
    public const string ConfigKey = "consent";
    public const string DefaultAssetName = "Consent Config Node";

    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;
    public string consentManagementViewTypeName = string.Empty;
    public string consentStatusDataTypeName = string.Empty;

    public override string Key => ConfigKey;
}
